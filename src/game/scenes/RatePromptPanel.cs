using System.Numerics;
using Brindle.Platform;
using Brindle.Shell;

namespace Brindle.Scenes;

/// <summary>The rating prompt, laid out once for the two screens that show it.</summary>
public static class RatePromptPanel
{
    /// <summary>
    /// The rating prompt (on home behind settings, and on the play screen over the win panel): five
    /// stars, a line of text, rate and not now.
    /// </summary>
    public static RateUsPanel Build(Node canvas)
    {
        var panel = SceneKit.Panel<RateUsPanel>(canvas, "RateUsPanel", "Rate us", new Vector2(800, 940));
        var content = panel.contentPanel!;
        for (int i = 0; i < 5; i++)
        {
            var star = SceneKit.Picture("Star" + (i + 1), content, "Brindle_Play_StarOn");
            star.Node.SizeDelta = new Vector2(110, 110);
            star.Node.LocalPosition = new Vector2((i - 2) * 125, 250 + (i == 2 ? 20 : i % 2 == 1 ? 8 : 0));
            star.RaycastTarget = false;
        }
        var line = SceneKit.Text("Message", content, new Vector2(0, 70), new Vector2(680, 180), 48, Palette.TEXT);
        line.Text = "Enjoying Brindle?\nA rating helps us a lot!";
        line.Face = FontFace.Sentence;
        var rate = SceneKit.WideButton<RateUsBtn>("RateUsBtn", content, new Vector2(0, -140), "Rate", "Brindle_Btn_WideGreen");
        rate.rateUsPanel = panel;
        var later = SceneKit.SecondaryButton<NoRateBtn>("NoRateBtn", content, new Vector2(0, -305), "Not now");
        later.panel = panel;
        return panel;
    }
}
