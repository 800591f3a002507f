/*
 * Checks the pressed look of the buttons on the home and play screens by walking the whole node
 * tree, not a list of known buttons. ShowAll first activates the hidden panels and lets a second
 * pass; ChangedByAPress then presses and releases each button found and compares the colours of
 * its face's direct children before and after. The handlers are called directly, without going
 * through the pointer, so it does not matter that the opened panels cover one another. Further
 * tests look at the scale while a button is held.
 */
using Brindle.Platform;
using Brindle.Play;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Shell;

/// <summary>The pressed look of every kit button the screens build: a press may shrink, never recolour for good.</summary>
public class PressedLookTests
{
    /// <summary>Every panel of the screens shown at once, so every button has had its first frame.</summary>
    static readonly string[] homePanels = ["HomeSettingPanel", "RateUsPanel"];
    /// <summary>
    /// ShowAll activates these by name, and the two revive buttons are switched on themselves, not
    /// only the panels.
    /// </summary>
    static readonly string[] playPanels = ["PausePanel", "GameWinPanel", "GameFailPanel", "RateUsPanel", "PlayBtnFailReviveByAds", "PlayBtnFailReviveByGold"];

    /// <summary>Presses and releases each button with the pressed look; answers the children whose colour the press left changed.</summary>
    static List<string> ChangedByAPress(Engine engine, out int pressed)
    {
        var buttons = new List<CustomButton>();
        foreach (var root in engine.Roots) root.GetComponentsInChildren(buttons);
        var changed = new List<string>();
        pressed = 0;
        foreach (var button in buttons)
        {
            // Buttons without the pressed look or without a wired control are skipped and left out
            // of the count, so the count tells the caller how many were really tested.
            if (!button.customScale || button.m_btn == null) continue;
            pressed++;
            var face = button.m_btn.Node;
            // An entry stays null for a child with neither label nor image. Null equals null
            // afterwards, so such a child is not reported as changed.
            var before = new Color?[face.ChildCount];
            for (int i = 0; i < face.ChildCount; i++) before[i] = ColourOf(face.GetChild(i));
            button.OnPointerDown();
            button.OnPointerUp();
            for (int i = 0; i < face.ChildCount; i++)
                if (ColourOf(face.GetChild(i)) != before[i]) changed.Add(face.Name + "/" + face.GetChild(i).Name);
        }
        return changed;
    }

    /// <summary>
    /// A label's colour wins over an image's when a child has both; a child with neither answers
    /// null.
    /// </summary>
    static Color? ColourOf(Node child) => (Graphic?)child.GetComponent<Label>() is { } text ? text.Color : child.GetComponent<Image>()?.Color;

    static void ShowAll(Driver d, string[] names)
    {
        // A name that is not in the tree gives null and makes the test fail here, so a renamed
        // panel cannot drop out unnoticed.
        foreach (string name in names) Named(d.Engine.Roots, name)!.SetActive(true);
        d.Step(1f);
    }

    /// <summary>The first node of that name, shown or not.</summary>
    static Node? Named(IEnumerable<Node> nodes, string name)
    {
        // Searches depth first: a node, then its whole subtree, then its next sibling. With
        // duplicate names the first in that order wins.
        foreach (var node in nodes)
        {
            if (node.Name == name) return node;
            var children = Enumerable.Range(0, node.ChildCount).Select(node.GetChild);
            if (Named(children, name) is { } found) return found;
        }
        return null;
    }

    [Fact]
    public void No_label_or_icon_on_home_and_its_panels_keeps_another_colour_after_a_press()
    {
        using var h = new HomeScreen();
        ShowAll(h.D, homePanels);
        var changed = ChangedByAPress(h.D.Engine, out int pressed);
        // Without a minimum the test would also pass when no button was found, since the list of
        // changes would then be empty too.
        Assert.True(pressed >= 5, $"only {pressed} buttons with the pressed look");
        Assert.Empty(changed);
    }

    [Fact]
    public void No_label_or_icon_of_the_play_screen_and_its_panels_keeps_another_colour_after_a_press()
    {
        // Not the last level, so the win panel keeps its next-level button.
        using var p = new PlayScreen(PlayLevels.FLAT.Replace("]}]}", "]},{\"lvl\":2,\"layer\":1,\"type\":4,\"row\":4,\"col\":3,\"time\":100,\"map\":[7,7,7,7]}]}"));
        ShowAll(p.D, playPanels);
        var changed = ChangedByAPress(p.D.Engine, out int pressed);
        Assert.True(pressed >= 9, $"only {pressed} buttons with the pressed look");
        Assert.Empty(changed);
    }

    [Theory]
    [InlineData("PlayWinNextLevelBtn", true)]
    [InlineData("PlayBtnWinExit", true)]
    [InlineData("PlayBtnFailRestart", true)]
    [InlineData("PlayBtnFailReviveByAds", true)]
    [InlineData("PlayBtnFailReviveByGold", true)]
    [InlineData("PlayBtnPauseRestart", true)]
    [InlineData("PauseBtnHome", true)]
    // The scene leaves the fail panel's exit without the pressed look.
    [InlineData("PlayBtnFailExit", false)]
    public void The_panel_buttons_shrink_their_face_while_pressed(string name, bool shrinks)
    {
        // The replacement reopens the end of the level list and appends a level 2. Replace returns
        // the text unchanged if that ending is not found, so the pattern has to match how FLAT
        // ends.
        using var p = new PlayScreen(PlayLevels.FLAT.Replace("]}]}", "]},{\"lvl\":2,\"layer\":1,\"type\":4,\"row\":4,\"col\":3,\"time\":100,\"map\":[7,7,7,7]}]}"));
        ShowAll(p.D, playPanels);
        var button = Named(p.D.Engine.Roots, name)!.GetComponent<CustomButton>()!;
        var face = button.m_btn!.Node;
        button.OnPointerDown();
        // For the row marked false, the children must stay at the released scale even while the
        // button is held.
        Assert.All(Enumerable.Range(0, face.ChildCount), i => Assert.Equal(shrinks ? CustomButton.pressedScale : CustomButton.releasedScale, face.GetChild(i).LocalScale));
        button.OnPointerUp();
        Assert.All(Enumerable.Range(0, face.ChildCount), i => Assert.Equal(CustomButton.releasedScale, face.GetChild(i).LocalScale));
    }

    [Fact]
    public void The_coin_revive_s_coin_shrinks_with_its_face_but_keeps_its_colour_while_pressed()
    {
        using var p = new PlayScreen(PlayLevels.FLAT);
        ShowAll(p.D, playPanels);
        var gold = Named(p.D.Engine.Roots, "PlayBtnFailReviveByGold")!.GetComponent<PlayBtnFailReviveByGold>()!;
        var coin = gold.coinIcon!.GetComponent<Image>()!;
        var colour = coin.Color;
        gold.OnPointerDown();
        // The coin is exempt from the tint only: its colour holds while its scale still follows
        // the press.
        Assert.Equal(colour, coin.Color);
        Assert.Equal(CustomButton.pressedScale, coin.Node.LocalScale);
        gold.OnPointerUp();
    }
}
