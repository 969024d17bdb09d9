using System.Numerics;
using Velmora.Engine;
using Velmora.Game.UI.Hud;

namespace Velmora.Game.UI;

/// <summary>
/// The vertical progress bar: a marker rides along it and a star lights at 40 %, 70 % and 100 % of the notes, with
/// its effect and sound. A new value is applied at the next frame.
/// </summary>
public sealed class IngameProgress : Component
{
    /// <summary>Length of the bar in canvas units; the marker runs from −half to +half.</summary>
    public const float LENGTH = 500f;

    public ProgressBar? ProgessBar;
    /// <summary>The marker riding along the bar.</summary>
    public Transform? Flyer;
    /// <summary>One star per threshold, in order.</summary>
    public GameObject[] Stars = [];
    /// <summary>The effect played as each star lights, by star; may be shorter than <see cref="Stars"/> or empty.</summary>
    public StarBurst[] Bursts = [];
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
        if (value != 0f) return;
        mStar = 0;
        for (int i = 0; i < Stars.Length; i++)
        {
            var star = Stars[i];
            Tweens.Kill(star.Transform, complete: true);
            UiParts.TintStar(star, Palette.StarUnlit);
            if (i < Bursts.Length) Bursts[i].Stop();
        }
    }

    /// <summary>Stars reached by the bar.</summary>
    public int GetStars() => mStar;

    /// <summary>The share of the notes at which star <paramref name="index"/> lights: 0.4, 0.7, 1.0.</summary>
    // Tenths divided once: 0.4f + 0.3f rounds to just above 0.7f, which 70 notes of 100 would never reach.
    public static float Threshold(int index) => (4 + 3 * index) / 10f;

    protected override void Update()
    {
        if (mProgressValue < 0f) return;
        float value = mProgressValue;
        if (ProgessBar != null) ProgessBar.Value = value;
        if (Flyer != null) Flyer.LocalPosition = new Vector3(0f, value * LENGTH - LENGTH * 0.5f, 0f);
        while (mStar < Stars.Length && Threshold(mStar) <= value)
        {
            var star = Stars[mStar];
            UiParts.TintStar(star, Palette.Gold);
            Tweens.Kill(star.Transform, complete: true);
            Tweens.PunchScale(star.Transform, new Vector3(0.6f, 0.6f, 0f), 0.4f, 8, 0.5f).Release();
            if (mStar < Bursts.Length) Bursts[mStar].Play();
            if (StarSound != null && StarSound.Clip != null) StarSound.Play();
            mStar++;
        }
        mProgressValue = -1f;
    }
}
