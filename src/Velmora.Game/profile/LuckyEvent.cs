using System.Globalization;
using System.Numerics;
using Defines;
using Velmora.Engine;
using Velmora.Game.UI;
using Velmora.Game.UI.Hud;
using Velmora.Utils;

namespace Velmora.Game.Profile;

/// <summary>
/// The lucky event: nine closed boxes on a 3 × 3 board, three keys to open them, more keys for a rewarded video.
/// A box holds a few diamonds or, with a chance that rises box after box, the grand prize: a skin the player does
/// not own yet, which is unlocked and equipped at once. Leaving without the prize asks first.
/// </summary>
public sealed class LuckyEvent : View
{
    public const string VIEW_NAME = "LuckyEvent";
    /// <summary>The game event that leaves the event for the menu.</summary>
    public const string EVENT_NO_THANK = "no_thank_event";
    /// <summary>What <see cref="GetReward"/> answers for the grand prize.</summary>
    public const int GRAND_PRIZE = 999;
    public const int BOX_COUNT = 9;
    public const int KEYS_PER_VISIT = 3;
    public const int KEYS_PER_VIDEO = 3;
    /// <summary>Music of the event, below the packaged folder.</summary>
    public const string MUSIC = "Audios/Sfx/lucky_loop.mp3";
    /// <summary>Height of the board's centre on the canvas.</summary>
    public const float BOARD_Y = -30f;

    public enum STATE
    {
        INIT = 0,
        SELECT = 1,
    }

    private sealed class State
    {
        public Action? onWin;
    }

    private static readonly ContextSlot<State> sState = new(static () => new State());
    /// <summary>Raised when the event is left after the grand prize was won.</summary>
    public static event Action? onWin
    {
        add => sState.Value.onWin += value;
        remove => sState.Value.onWin -= value;
    }

    static LuckyEvent() => SingletonRegistry.Register(static () => sState.Value.onWin = null);

    public ShopMgr? ShopMgr;
    public GameObject? WarningContainer;
    public Button? ButtonWarningYes, ButtonWarningNo;
    public Template? BoxTemplate;
    public Template? DiamondTemplate;
    public Transform? BoxContainer;
    public GameObject? KeyContainer;
    public GameObject[] KeyItems = [];
    public Image? BestReward, BestRewardChecked;
    public Transform? DiamondTarget;
    public Text? DiamondText;
    public GameObject? ParticleWin;
    public Button? ButtonMoreKeys, ButtonNoThanks, ButtonNext, ButtonHome;

    public STATE mState;
    public readonly List<GameObject> mBoxes = new();
    public int mKeys;
    public int mOpened;
    public int mDiamond;
    public int mGridW = 315;
    public int mGridH = 315;
    public string mBallId = "";
    public bool mIsWin;
    public bool mIsStarted;

    private Transform? mEffectLayer;
    private StarBurst? mBurst;
    private AudioSource? mAudio;
    private AudioClip? mMusic;
    private bool mMusicMissing;
    // A visit with no locked skin left to give has no grand prize to find.
    private bool mHasPrize;

    private static GameMgr Game => Singleton<GameMgr>.Instance;
    private static ProfileMgr Profile => Singleton<ProfileMgr>.Instance;
    private ShopMgr Shop => ShopMgr ??= Singleton<ShopMgr>.Instance;

    // ==================================================================== lifecycle

    protected override void Start()
    {
        if (ButtonMoreKeys != null) ButtonMoreKeys.OnClick += GetMoreKeys;
        if (ButtonWarningYes != null) ButtonWarningYes.OnClick += WarningYes;
        if (ButtonWarningNo != null) ButtonWarningNo.OnClick += WarningNo;
        if (ButtonHome != null) ButtonHome.OnClick += Exit;
    }

    protected override void OnShow()
    {
        if (!mIsStarted)
        {
            // The first activation is the scene's load, not a visit.
            mIsStarted = true;
            if (IsFirstActivation) return;
        }
        PlayMusic();
        SetState(STATE.INIT);
    }

    protected override void OnHide()
    {
        mAudio?.Stop();
        if (mIsWin) sState.Value.onWin?.Invoke();
    }

    public void SetState(STATE state)
    {
        mState = state;
        if (state == STATE.INIT) Init();
    }

    /// <summary>A new visit: nine closed boxes, three keys, a locked skin as the grand prize, the due counters reset.</summary>
    public void Init()
    {
        foreach (var old in mBoxes) Objects.Destroy(old);
        mBoxes.Clear();
        if (mEffectLayer != null)
            for (int i = mEffectLayer.ChildCount - 1; i >= 0; i--)
            {
                var child = mEffectLayer.GetChild(i);
                if (child != DiamondTarget) Objects.Destroy(child.GameObject);
            }
        if (BoxContainer != null && BoxTemplate != null)
        {
            for (int n = 0; n < BOX_COUNT; n++)
            {
                var box = Objects.Instantiate(BoxTemplate, BoxContainer);
                box.Transform.LocalPosition = BoxPosition(n);
                box.Name = n.ToString(CultureInfo.InvariantCulture);
                var button = box.GetComponent<Button>();
                if (button != null)
                {
                    var target = box;
                    button.OnClick += () => Open(target);
                }
                mBoxes.Add(box);
            }
        }

        mIsWin = false;
        mKeys = KEYS_PER_VISIT;
        mOpened = 0;
        var profile = Profile;
        mDiamond = profile.GetDiamond();

        var shop = Shop;
        mHasPrize = shop.GetLockedBall() > 0;
        mBallId = shop.GetRandomUnlockBallId();
        if (BestReward != null) BestReward.Sprite = shop.GetBallSprite(mBallId);
        if (BestRewardChecked != null) BestRewardChecked.Sprite = BestReward?.Sprite;
        WriteDiamond();
        BestReward?.GameObject.SetActive(true);
        BestRewardChecked?.GameObject.SetActive(false);
        ParticleWin?.SetActive(false);
        WarningContainer?.SetActive(false);

        var config = Config.Firebase.LuckyEvent;
        if (profile.LuckyEventImportSongCount >= config.ImportSongCount) profile.LuckyEventImportSongCount = 0;
        if (profile.LuckyEventStartSongCount >= config.StartSongCount) profile.LuckyEventStartSongCount = 0;
        Game.TrackingEventClick();
        profile.Save();

        Refresh(KEYS_PER_VISIT);
        SetState(STATE.SELECT);
    }

    /// <summary>Where box <paramref name="n"/> sits on the board: rows from the top, columns from the left.</summary>
    public Vector3 BoxPosition(int n) => new(mGridW * (n % 3 - 1), mGridH * (1 - n / 3), 0f);

    /// <summary>The key row, and the more-keys and no-thanks buttons once the keys are used up.</summary>
    public void Refresh(int keys)
    {
        for (int k = 0; k < KeyItems.Length; k++) KeyItems[k].SetActive(k < keys);
        KeyContainer?.SetActive(keys > 0);
        ButtonMoreKeys?.GameObject.SetActive(keys <= 0);
        ButtonNoThanks?.GameObject.SetActive(keys <= 0);
        ButtonNext?.GameObject.SetActive(false);
    }

    // ==================================================================== boxes

    /// <summary>A box was tapped: with a key it opens; without one it only shakes.</summary>
    public void Open(GameObject box)
    {
        var lucky = box.GetComponent<LuckyEventBox>();
        if (lucky == null || !lucky.IsClose() || mState != STATE.SELECT) return;
        if (mKeys <= 0)
        {
            Tweens.Kill(box.Transform, complete: true);
            Tweens.ShakePosition(box.Transform, 1f, 10f, 10, 90f, snapping: false, fadeOut: true);
            return;
        }
        int n = mBoxes.IndexOf(box);
        int reward = GetReward();
        var profile = Profile;
        if (reward == GRAND_PRIZE)
        {
            Game.UnlockBallById(mBallId);
            profile.BallID = mBallId;
            lucky.OpenBall(BestReward?.Sprite ?? Shop.GetBallSprite(mBallId));
            if (ParticleWin != null)
            {
                ParticleWin.Transform.LocalPosition = new Vector3(0f, BOARD_Y, 0f) + BoxPosition(n);
                ParticleWin.SetActive(true);
                mBurst?.Play();
            }
        }
        else
        {
            profile.AddDiamond(reward);
            MakeDiamondEffect(reward, box);
            lucky.OpenDiamond(reward);
        }
        profile.Save();

        if (mOpened >= BOX_COUNT)
        {
            KeyContainer?.SetActive(false);
            ButtonMoreKeys?.GameObject.SetActive(false);
            ButtonNoThanks?.GameObject.SetActive(false);
            ButtonNext?.GameObject.SetActive(true);
        }
        else
        {
            mKeys -= 1;
            Refresh(mKeys);
        }
        Game.TrackingEventBoxOpen(n, mOpened, mIsWin);
        BestReward?.GameObject.SetActive(!mIsWin);
        BestRewardChecked?.GameObject.SetActive(mIsWin);
    }

    /// <summary>
    /// What the next box holds: a draw of 0..99 against the table entry for this opening; at or under it, or once the
    /// prize is won, 1 to 5 diamonds, otherwise the grand prize.
    /// </summary>
    public int GetReward()
    {
        var table = Config.Firebase.LuckyEvent.DiamondPercent ?? [];
        // A table shorter than the board leaves the openings past its end to diamonds.
        int p = mOpened < table.Length ? table[mOpened] : 100;
        int a = GameRandom.Range(0, 100);
        mOpened += 1;
        if (a <= p || mIsWin || !mHasPrize) return GameRandom.Range(1, 6);
        mIsWin = true;
        return GRAND_PRIZE;
    }

    /// <summary>One diamond per unit flies out of the box, scatters, then flies to the balance, which counts up as each arrives.</summary>
    public void MakeDiamondEffect(int count, GameObject box)
    {
        if (DiamondTemplate == null) return;
        var layer = mEffectLayer ?? Transform;
        int n = mBoxes.IndexOf(box);
        var start = BoxPosition(Math.Max(0, n));
        var target = DiamondTarget?.LocalPosition ?? Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var diamond = Objects.Instantiate(DiamondTemplate, layer);
            var t = diamond.Transform;
            t.LocalPosition = start;
            var scatter = start + new Vector3(GameRandom.Range(-150, 150), GameRandom.Range(-150, 150), 0f);
            Tweens.Sequence()
                .Append(Tweens.LocalMove(t, scatter, 0.3f + 0.1f * i).SetEase(Ease.OutQuad))
                .Append(Tweens.LocalMove(t, target, 0.5f).SetEase(Ease.InQuad))
                .SetTarget(t)
                .OnComplete(() =>
                {
                    Objects.Destroy(diamond);
                    RefreshDiamond();
                });
        }
    }

    /// <summary>A diamond arrived: the balance shown goes up by one.</summary>
    public void RefreshDiamond()
    {
        mDiamond += 1;
        WriteDiamond();
        if (DiamondText != null)
        {
            var t = DiamondText.Transform;
            Tweens.Kill(t, complete: true);
            t.LocalScale = Vector3.One;
            Tweens.PunchScale(t, new Vector3(0.15f, 0.15f, 0f), 0.2f, 4, 0.5f);
        }
    }

    private void WriteDiamond()
    {
        if (DiamondText != null) DiamondText.Value = mDiamond.ToString(CultureInfo.InvariantCulture);
    }

    // ==================================================================== keys and leaving

    /// <summary>Asks for the rewarded video that brings more keys.</summary>
    public void GetMoreKeys() => Game.ShowRewardVideoForKeys();

    /// <summary>The video for keys was watched: three more keys.</summary>
    public void AddKeys()
    {
        mKeys += KEYS_PER_VIDEO;
        Refresh(mKeys);
    }

    /// <summary>The home button: straight out after the prize, else the warning asks first.</summary>
    public void Exit()
    {
        if (mIsWin) GameEventMgr.SendEvent(EVENT_NO_THANK);
        else WarningContainer?.SetActive(true);
    }

    public void WarningYes() => GameEventMgr.SendEvent(EVENT_NO_THANK);

    public void WarningNo() => WarningContainer?.SetActive(false);

    /// <summary>The warning is up.</summary>
    public bool IsWarningShown => WarningContainer != null && WarningContainer.ActiveSelf;

    protected override void Update()
    {
        if (ParticleWin != null && ParticleWin.ActiveSelf && mBurst != null && !mBurst.IsPlaying) mBurst.Play();
        if (!Input.BackKeyDown || !IsVisible) return;
        if (mIsWin) Exit();
        else WarningContainer?.SetActive(!IsWarningShown);
    }

    private void PlayMusic()
    {
        if (mAudio == null) return;
        if (mMusic == null && !mMusicMissing)
        {
            string path = Path.Combine(AppPaths.Packaged, MUSIC);
            mMusic = File.Exists(path) ? AudioClip.FromFile(path) : null;
            mMusicMissing = mMusic == null;
            if (mMusicMissing) Development.Log("LuckyEvent: no music at " + path, LogLevel.Warning);
        }
        if (mMusic == null) return;
        mAudio.Clip = mMusic;
        mAudio.Loop = true;
        mAudio.Volume = 1f;
        mAudio.Time = 0f;
        mAudio.Play();
    }

    // ==================================================================== the view's objects

    public static LuckyEvent Build(Transform canvas, ShopMgr? shop = null)
    {
        var root = UiParts.Fill(VIEW_NAME, canvas);
        var view = root.AddComponent<LuckyEvent>();
        view.ShopMgr = shop;
        view.mAudio = root.AddComponent<AudioSource>();
        var t = root.Transform;
        var backdrop = UiParts.Backdrop(t);
        backdrop.Gradient = new ImageGradient(new Color(0.2f, 0.05f, 0.36f), new Color(0.03f, 0.04f, 0.15f));
        var halo = UiParts.Icon("Halo", t, MenuSprites.Glow, new Vector2(0f, BOARD_Y), 1500f, Palette.Magenta.WithAlpha(0.22f));
        halo.PreserveAspect = false;

        LuckyParts.BuildTopBar(view, t);
        LuckyParts.BuildPrize(view, t, new Vector2(0f, 570f));

        // Behind the boxes, so the winning box shines out of its glow.
        var particle = UiParts.Node("ParticleWin", t, new Vector2(0f, BOARD_Y), new Vector2(420f, 420f));
        UiParts.Icon("Glow", particle.Transform, MenuSprites.Glow, Vector2.Zero, 520f, Palette.Gold.WithAlpha(0.6f)).PreserveAspect = false;
        view.mBurst = StarBurst.Create(particle.Transform, 380f, Palette.Gold);
        view.ParticleWin = particle;
        particle.SetActive(false);

        var board = UiParts.Node("BoxContainer", t, new Vector2(0f, BOARD_Y), new Vector2(3f * 315f, 3f * 315f));
        view.BoxContainer = board.Transform;
        view.BoxTemplate = () => LuckyEventBox.Build(board.Transform);

        // Flying diamonds travel in the board's space, over the boxes and the top bar.
        var layer = UiParts.Node("Effects", t, new Vector2(0f, BOARD_Y), new Vector2(10f, 10f));
        view.mEffectLayer = layer.Transform;
        var target = UiParts.Node("DiamondTarget", layer.Transform, LuckyParts.BalanceIcon - new Vector2(0f, BOARD_Y), new Vector2(10f, 10f));
        view.DiamondTarget = target.Transform;
        view.DiamondTemplate = () =>
        {
            var gem = UiParts.Icon("Diamond", layer.Transform, MenuSprites.Diamond, Vector2.Zero, 76f, Color.White);
            return gem.GameObject;
        };

        LuckyParts.BuildBottom(view, t);
        LuckyParts.BuildWarning(view, t);
        return view;
    }
}
