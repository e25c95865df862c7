using System.Reflection;
using Fernmill.Engine.Rendering;
using Fernmill.Game.Boosters;
using Fernmill.Game.UI.Hud;

namespace Fernmill.Game.Tests.UI.Hud;

public sealed class HudSpritesTests
{
    /// <summary>
    /// Every painted icon (the HUD's and the boosters'), painted as it is (edges sampled 4 × 4, the rest once) and
    /// again with every pixel sampled 4 × 4: the same picture up to rounding.
    /// </summary>
    [Fact]
    public void Icons_painted_with_only_their_edges_supersampled_look_like_fully_supersampled_ones()
    {
        foreach (var m in typeof(HudSprites).GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (m.ReturnType == typeof(Sprite) && m.GetParameters().Length == 0) m.Invoke(null, null);
        foreach (var type in BoosterSystem.ListBoosterTypes)
        {
            BoosterContent.Icon(type, BoosterIconStyle.Button);
            BoosterContent.Icon(type, BoosterIconStyle.Dialog);
        }

        var painted = HudSprites.Painted().ToList();
        Assert.True(painted.Count >= 20, $"only {painted.Count} icons painted");
        foreach (var (key, picture, paintFully) in painted)
        {
            var full = paintFully();
            int off = 0, worst = 0;
            for (var i = 0; i < full.Pixels.Length; i++)
            {
                var (a, b) = (picture.Pixels[i], full.Pixels[i]);
                var d = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));
                if (a.A == 0 && b.A == 0) d = 0; // the colour of a transparent pixel does not show
                worst = Math.Max(worst, d);
                if (d > 3) off++;
            }
            Assert.True(off <= full.Pixels.Length / 1000 && worst <= 64, $"{key}: {off} of {full.Pixels.Length} pixels differ by more than 3, the most by {worst}");
        }
    }
}
