/*
 * Loads the gallery scene into a test engine and checks the nodes it builds from a content folder.
 * Open does the shared work, and each test gives it a temporary folder, empty or filled with
 * sprites, then looks nodes up by name. The caller owns the returned engine and disposes it before
 * the folder, since using locals end in reverse order.
 */
using Brindle.Debug;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Debug;

/// <summary>The host's Gallery scene, built headless on fixture content folders.</summary>
public class GalleryTests
{
    static readonly string SHIPPED_SPRITES = Path.Combine(Repository.Content, "sprites");

    /// <summary>
    /// The log capture is attached before the scene is registered and loaded, so errors raised
    /// while it is built are counted too. One tick runs before the result is returned.
    /// </summary>
    static (Engine Engine, IReadOnlyList<string> Errors) Open(string contentDirectory)
    {
        var engine = Engine.CreateTest(contentDirectory: contentDirectory);
        var log = new LogCapture(engine.Log);
        Gallery.Register(engine);
        engine.Scenes.LoadNow(Gallery.NAME);
        engine.Tick(1f / 60f);
        return (engine, log.At(LogLevel.Error));
    }

    [Fact]
    public void Without_sprites_the_sheet_says_so_and_one_plain_button_remains()
    {
        using var dir = new TempDirectory();
        var (engine, errors) = Open(dir.Path);
        using var _ = engine;
        Assert.Empty(errors);
        Assert.NotNull(engine.Find("GalleryEmpty"));
        Assert.NotNull(engine.Find("GalleryButton1"));
        Assert.Null(engine.Find("GalleryButton2"));
    }

    [Fact]
    public void A_broken_sprite_shows_the_placeholder_with_one_error_and_buttons_show_their_pressed_look()
    {
        using var dir = new TempDirectory();
        string sprites = Directory.CreateDirectory(Path.Combine(dir.Path, "sprites")).FullName;
        // A button pair from the shipped content, and a file that is no picture.
        string pressed = Directory.EnumerateFiles(SHIPPED_SPRITES, "*Hv.png").First(f => File.Exists(f[..^"Hv.png".Length] + ".png"));
        // Cuts the six characters of "Hv.png" off and adds the plain extension, so "PlayHv.png"
        // gives "Play.png". The search above has already checked that this file exists.
        string rest = pressed[..^"Hv.png".Length] + ".png";
        File.Copy(rest, Path.Combine(sprites, "Button.png"));
        File.Copy(pressed, Path.Combine(sprites, "ButtonHv.png"));
        File.WriteAllText(Path.Combine(sprites, "Broken.png"), "not a picture");

        var (engine, errors) = Open(dir.Path);
        using var _ = engine;
        var broken = engine.Find("Broken")!.Find("Well/Picture")!.GetComponent<Image>()!;
        Assert.True(broken.Sprite!.IsPlaceholder);
        // Assert.Single fails unless exactly one error was logged, and hands that error on for the
        // name check.
        Assert.Contains("Broken", Assert.Single(errors));

        var button = engine.Find("GalleryButton1")!;
        var image = button.GetComponent<Image>()!;
        Assert.Equal("Button", image.Sprite!.Name);
        engine.Pointer.Move(button.WorldCenter);
        engine.Pointer.Press(button.WorldCenter);
        // The sprite is read only after a tick has let the press take effect.
        engine.Tick(1f / 60f);
        Assert.Equal("ButtonHv", image.Sprite!.Name);
        engine.Pointer.Release(button.WorldCenter);
        engine.Tick(1f / 60f);
        Assert.Equal("Button", image.Sprite!.Name);
        Assert.Equal("Button pressed (1)", engine.Find("GalleryStatus")!.GetComponent<Label>()!.Text);
    }
}
