/*
 * Checks the label that shows a player's name, quick chat and emoji. Label() puts a NetPlayer, a
 * UIDataDictionary and the widget together, and Init binds the player. The tests then change the
 * player and call Step, which brings the dictionary up to date. Step takes a clock time and not a
 * delta, so a timeout can be checked to the exact second without running frames.
 */
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Screens;

public class PlayerLabelTests
{
    /// <summary>
    /// The code comes back without its prefix and in the case it was typed, as in 263a. Null means
    /// the text is no emoji, and one stray character after the digits is enough for that.
    /// </summary>
    [Theory]
    [InlineData("U+1F600", "1F600")]
    [InlineData("U+263a", "263a")]
    [InlineData("U+", null)]
    [InlineData("U+smile", null)]          // not hexadecimal: an ordinary chat line
    [InlineData("U+1F600<b>", null)]
    [InlineData("U+123456789", null)]      // longer than any code point
    [InlineData("Hello U+1F600", null)]
    [InlineData("", null)]
    public void Only_hexadecimal_after_U_plus_makes_an_emoji(string text, string? code) => Assert.Equal(code, VehicleWorldUIWidget.EmojiCode(text));

    /// <summary>
    /// Builds a label bound to a remote player with id 9. The caller owns the scene and must
    /// dispose it, which is why the tests hold it in a using variable of their own.
    /// </summary>
    private static (HudScene Scene, VehicleWorldUIWidget Label, UIDataDictionary Dd, NetPlayer Other) Label()
    {
        var scene = new HudScene();
        NetPlayer other = new SceneObject("Other").AddComponent<NetPlayer>();
        other.PlayerId = 9;
        other.SetPlayerName("Rae");
        var o = new SceneObject("Label");
        UIDataDictionary dd = o.AddComponent<UIDataDictionary>();
        VehicleWorldUIWidget label = o.AddComponent<VehicleWorldUIWidget>();
        label.Init(other);
        return (scene, label, dd, other);
    }

    [Fact]
    public void A_quick_chat_shows_for_ten_seconds_and_the_same_text_again_shows_again()
    {
        var (scene, label, dd, other) = Label();
        using HudScene owned = scene;
        Assert.Equal(("Rae", false, false, "none"), (dd.GetString("name", null), dd.GetBool("is_player", true), dd.GetBool("show_quick_chat", true),
            dd.GetString("emoji", null)));
        other.SetQuickChat("Race me!");
        label.Step(100f);
        Assert.Equal(("Race me!", true), (dd.GetString("quick_chat", null), dd.GetBool("show_quick_chat", false)));
        // The chat was picked up at 100, so it runs out at 110: still up at 109.9, gone at exactly
        // 110.
        label.Step(109.9f);
        Assert.True(dd.GetBool("show_quick_chat", false));
        label.Step(110f);
        Assert.False(dd.GetBool("show_quick_chat", true));

        // The same text counts as a new message, so comparing strings is not enough to notice a
        // chat. The new timeout is 111 + 10 = 121.
        other.SetQuickChat("Race me!");
        label.Step(111f);
        Assert.True(dd.GetBool("show_quick_chat", false));
        Assert.Equal(121f, label.m_quickChatTextTimeout);
    }

    [Fact]
    public void Another_players_quick_chat_and_name_with_markup_reach_the_label_as_player_text_so_they_show_as_typed()
    {
        var (scene, label, dd, other) = Label();
        using HudScene owned = scene;
        other.SetPlayerName("<b>Rae</b>");
        other.SetQuickChat("<size=400>HUGE</size>");
        label.Step(100f);
        // Looks at the stored value and not at GetString, because the PlayerText type is what
        // marks the words as typed by a player; a plain string would not be equal to it.
        Assert.Equal(new PlayerText("<size=400>HUGE</size>"), dd.GetVariable("quick_chat", null));
        Assert.Equal(new PlayerText("<b>Rae</b>"), dd.GetVariable("name", null));
    }

    [Fact]
    public void An_emoji_clears_after_ten_seconds_while_its_flag_stays()
    {
        var (scene, label, dd, other) = Label();
        using HudScene owned = scene;
        other.SetQuickChat("U+1F600");
        label.Step(5f);
        Assert.Equal(("1F600", true, false), (dd.GetString("emoji", null), dd.GetBool("show_emoji", false), dd.GetBool("show_quick_chat", true)));
        // Picked up at 5, the emoji expires at 15. Its text falls back to none and its timeout to
        // -1, but show_emoji remains true, so the flag alone does not tell whether an emoji is up.
        label.Step(15f);
        Assert.Equal(("none", true), (dd.GetString("emoji", null), dd.GetBool("show_emoji", false)));
        Assert.Equal(-1f, label.m_quickChatEmojiTimeout);
    }

    [Fact]
    public void A_renamed_player_shows_the_new_name_within_a_frame_and_the_local_player_is_marked()
    {
        var (scene, label, dd, other) = Label();
        using HudScene owned = scene;
        other.SetPlayerName("Rae Two");
        label.Step(1f);
        Assert.Equal("Rae Two", dd.GetString("name", null));
        label.Init(scene.Player);
        Assert.True(dd.GetBool("is_player", false));
    }

    [Fact]
    public void A_label_without_a_player_is_hidden()
    {
        using var scene = new HudScene();
        var o = new SceneObject("Label");
        o.AddComponent<UIDataDictionary>();
        o.AddComponent<VehicleWorldUIWidget>().Init(null);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void The_name_plate_shows_only_once_the_player_has_a_name()
    {
        using var scene = new HudScene();
        NetPlayer other = new SceneObject("Other").AddComponent<NetPlayer>();
        other.PlayerId = 9;
        // Takes the label as the content code builds it, so the test also depends on the object
        // path used to find the plate.
        SceneObject label = Kerbside.Content.Hud.PlayerLabel.Build();
        label.GetComponent<VehicleWorldUIWidget>()!.Init(other);
        SceneObject plate = label.Transform.Find("Label Canvas/Tag/Name Plate")!.SceneObject;
        Assert.False(plate.ActiveSelf);
        other.SetPlayerName("Rae");
        label.GetComponent<VehicleWorldUIWidget>()!.Step(1f);
        Assert.True(plate.ActiveSelf);
    }
}
