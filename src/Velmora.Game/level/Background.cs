using Defines;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// One background of the level: a few full-screen layers, one per colour theme, of which one shows at a time and the
/// next cross-fades in when the theme changes.
/// </summary>
public class Background : Component
{
    /// <summary>Seconds of a theme cross-fade.</summary>
    public const float FADE_DURATION = 2f;

    /// <summary>The full-screen layers, one per theme (at most as many as the basket has rim colours).</summary>
    public List<MeshRenderer> Backgrounds = new();
    /// <summary>The theme shown.</summary>
    public int mCurrentIndex;

    public int GetCurrentIndex() => mCurrentIndex;

    /// <summary>Shows the first theme: the one after <paramref name="lastIndex"/> with random themes on, theme 0 on the first launch.</summary>
    public void StartBg(int lastIndex, bool isFirstLaunch)
    {
        int m = Backgrounds.Count;
        int theme = 0;
        if (Config.Firebase.General.UseRandomTheme && m > 0)
            theme = lastIndex < 0 ? Math.Min(m - 1, (int)(GameRandom.Value * m)) : (lastIndex + 1) % m;
        if (isFirstLaunch) theme = 0;
        for (int i = 0; i < m; i++)
        {
            var material = Backgrounds[i]?.Material;
            if (material == null) continue;
            Tweens.Kill(material);
            material.Color = i == theme ? Utils.HexToColor("#FFFFFFFF") : Utils.HexToColor("#FFFFFF00");
        }
        mCurrentIndex = theme;
        RefreshVisibility();
    }

    /// <summary>Cross-fades from the current theme to the next one (wrapping to the first).</summary>
    public void Fade()
    {
        int m = Backgrounds.Count;
        if (m == 0) return;
        int current = ((mCurrentIndex % m) + m) % m;
        int next = (current + 1) % m;
        FadeLayer(current, 0f);
        FadeLayer(next, 1f);
        mCurrentIndex = next;
        RefreshVisibility();
    }

    private void FadeLayer(int index, float alpha)
    {
        var renderer = Backgrounds[index];
        var material = renderer?.Material;
        if (renderer == null || material == null) return;
        Tweens.Kill(material);
        renderer.Visible = true;
        Tweens.Fade(material, alpha, FADE_DURATION).SetEase(Ease.Linear).Release();
    }

    protected override void LateUpdate() => RefreshVisibility();

    /// <summary>A layer faded out is not drawn at all: full-screen layers are the dearest thing a software rasteriser draws.</summary>
    private void RefreshVisibility()
    {
        for (int i = 0; i < Backgrounds.Count; i++)
        {
            var renderer = Backgrounds[i];
            var material = renderer?.Material;
            if (renderer != null && material != null) renderer.Visible = material.Color.A > 0.002f;
        }
    }
}
