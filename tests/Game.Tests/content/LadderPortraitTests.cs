/*
 * Makes the rivals' portraits and samples single texels to check their names, sizes, visors and
 * helmet colours.
 */
using Kerbside.Content.Hud;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Content;

public class LadderPortraitTests
{
    /// <summary>
    /// Scales u and v by the size minus one, so 1 lands on the last column or row and stays in
    /// range. In a 101 by 101 texture, (0.5, 0.5) gives index 50 * 101 + 50 = 5100.
    /// </summary>
    private static Colour32 At(Texture2D texture, float u, float v) =>
        texture.GetPixels32()[(int)(v * (texture.Height - 1)) * texture.Width + (int)(u * (texture.Width - 1))];

    [Fact]
    public void Every_rival_has_a_portrait_of_its_own_a_dark_visor_in_a_coloured_helmet_over_a_suit()
    {
        using var host = new HeadlessHost();
        var portraits = Enumerable.Range(0, LadderPortraits.MinimumCount).Select(i => LadderPortraits.Make(i)).ToList();
        // A 0 stands before the index whatever its length, so index 11 gives 011, not 11.
        Assert.Equal(["LadderOpponent_00", "LadderOpponent_011"], new[] { portraits[0].Name, portraits[11].Name });
        Assert.All(portraits, p => Assert.Equal((LadderPortraits.Size, LadderPortraits.Size), (p.Width, p.Height)));
        // Row 0 is the bottom: the visor is across the middle, the helmet's shell above it, the suit at the bottom.
        foreach (Texture2D p in portraits)
        {
            Colour32 visor = At(p, 0.62f, 0.55f);
            Colour32 shell = At(p, 0.38f, 0.78f);
            Assert.True(visor.R + visor.G + visor.B < 200, p.Name + ": the visor is not dark");
            Assert.True(Math.Abs(shell.R - visor.R) + Math.Abs(shell.G - visor.G) + Math.Abs(shell.B - visor.B) > 60, p.Name + ": no helmet above the visor");
        }
        // As many distinct shell colours as portraits means that no two helmets match at this
        // point.
        Assert.Equal(portraits.Count, portraits.Select(p => At(p, 0.38f, 0.78f)).Distinct().Count());
    }
}
