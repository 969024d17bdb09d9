using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.UI;

/// <summary>The HUD's vertical progress bar: a marker rides along it and a star lights at 40 %, 70 % and 100 % of the notes.</summary>
public sealed class IngameProgress : Component
{
    /// <summary>Length of the bar in canvas units; the marker runs from −half to +half.</summary>
    public const float LENGTH = 500f;

    public ProgressBar? ProgessBar;
    /// <summary>The marker riding along the bar.</summary>
    public Transform? Flyer;
    /// <summary>One star per threshold, in order.</summary>
    public GameObject[] Stars = [];
    /// <summary>Plays as each star lights; may be absent.</summary>
    public AudioSource? StarSound;

    /// <summary>Stars reached so far.</summary>
    public int mStar;
    /// <summary>Progress waiting to be shown at the next frame; −1 when nothing is new.</summary>
    public float mProgressValue = -1f;

    /// <summary>Stores the value for the next frame; 0 also takes the stars back.</summary>
    public void SetProgress(float value)
    {
        mProgressValue = value;
        if (value == 0f)
        {
            mStar = 0;
            for (int i = 0; i < Stars.Length; i++) UiParts.TintStar(Stars[i], Palette.StarUnlit);
        }
    }

    /// <summary>Stars reached by the bar.</summary>
    public int GetStars() => mStar;

    /// <summary>The share of the notes at which star <paramref name="index"/> lights.</summary>
    public static float Threshold(int index) => 0.4f + 0.3f * index;

    protected override void Update()
    {
        if (mProgressValue < 0f) return;
        float value = mProgressValue;
        if (ProgessBar != null) ProgessBar.Value = value;
        if (Flyer != null) Flyer.LocalPosition = new Vector3(0f, value * LENGTH - LENGTH * 0.5f, 0f);
        while (mStar < Stars.Length && Threshold(mStar) <= value)
        {
            var star = Stars[mStar];
            UiParts.TintStar(star, UI.Palette.Gold);
            Tweens.Kill(star.Transform, complete: true);
            Tweens.PunchScale(star.Transform, new Vector3(0.6f, 0.6f, 0f), 0.4f, 8, 0.5f);
            StarSound?.Play();
            mStar++;
        }
        mProgressValue = -1f;
    }
}
