/*
 * Tests loading of sprites and a whole interface scene from content files. Each test writes its
 * JSON and picture files through TestContent, creates a world over them, loads by path or scene
 * name, and checks both the resulting objects and the errors the world collected. WritePng
 * supplies pictures that consist of little more than a header, which is enough for tests that look
 * at the size.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Tests.Data;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class SpriteAndSceneDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the cases do not share
    /// content files, and Dispose releases them after each one.
    /// </summary>
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void ASpriteAssetReadsItsSizeFromThePngAndKeepsItsBorder()
    {
        // The size is given only in the picture, not in the JSON, so 96 x 48 and the aspect of 2
        // can come from nowhere else.
        WritePng("sprites/panel.png", 96, 48);
        _content.With("sprites/panel.asset.json",
            """{ "type": "Sprite", "fields": { "_file": "sprites/panel.png", "_border": [8, 4, 8, 4] } }""");
        var world = _content.CreateWorld();

        var sprite = world.Assets.Load<Sprite>("sprites/panel.asset.json")!;

        Assert.Equal(new Vector2(96, 48), sprite.PixelSize);
        Assert.Equal(new Vector4(8, 4, 8, 4), sprite.Border);
        Assert.Equal(2f, sprite.Aspect);
        Assert.Empty(TestContent.Errors(world));
    }

    /// <summary>
    /// Three ways to fail: no such file, a file that is no picture, and a path that leads out of
    /// the content folder. Each expected text is a prefix naming the asset and the field at fault.
    /// </summary>
    [Theory]
    [InlineData("sprites/missing.png", "sprites/bad.asset.json: _file: cannot read")]
    [InlineData("sprites/text.png", "sprites/bad.asset.json: _file: ")]
    [InlineData("../outside.png", "sprites/bad.asset.json: _file: ")]
    public void ASpriteWhosePictureCannotBeReadIsReportedAndStaysUsable(string file, string expected)
    {
        // At 37 bytes the text is longer than the 33-byte files WritePng makes, so being too short
        // cannot be the reason it is refused.
        _content.With("sprites/text.png", "not a picture at all, but long enough");
        _content.With("sprites/bad.asset.json", $$"""{ "type": "Sprite", "fields": { "_file": "{{file}}" } }""");
        var world = _content.CreateWorld();

        var sprite = world.Assets.Load<Sprite>("sprites/bad.asset.json");

        // A failed picture still yields a sprite, with a size of zero, so code holding it need not
        // handle null; the failure shows in the error list.
        Assert.NotNull(sprite);
        Assert.Equal(Vector2.Zero, sprite.PixelSize);
        Assert.Contains(TestContent.Errors(world), e => e.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void AnInterfaceSceneFromDataLaysOutAndTakesThePointer()
    {
        WritePng("sprites/round.png", 64, 64);
        _content.With("sprites/round.asset.json",
            """{ "type": "Sprite", "fields": { "_file": "sprites/round.png", "_border": [16, 16, 16, 16] } }""");
        // The button's click is bound by data alone: the target names the object with id "toggle"
        // and its Toggle component, and the call sets IsOn to true.
        _content.With("scenes/Ui.scene.json", """
            { "objects": [ {
                "name": "Canvas",
                "components": [
                  { "type": "RectTransform" },
                  { "type": "CanvasScaler", "fields": { "_referenceResolution": [800, 400], "_matchWidthOrHeight": 0 } },
                  { "type": "Canvas" } ],
                "children": [
                  { "id": "button", "name": "Button",
                    "components": [
                      { "type": "RectTransform", "fields": { "_anchorMin": [0, 0], "_anchorMax": [0, 0], "_pivot": [0, 0],
                        "_anchoredPosition": [100, 100], "_sizeDelta": [200, 100] } },
                      { "type": "Image", "fields": { "_sprite": "sprites/round.asset.json", "_type": "Sliced", "_color": "#FF8000" } },
                      { "type": "Button", "fields": { "_transition": "SpriteSwap", "_pressedSprite": "sprites/round.asset.json",
                        "_onClick": [ { "target": "#toggle:Toggle", "method": "IsOn", "arg": true } ] } } ] },
                  { "id": "toggle", "name": "Toggle",
                    "components": [
                      { "type": "RectTransform", "fields": { "_anchorMin": [1, 1], "_anchorMax": [1, 1], "_pivot": [1, 1],
                        "_sizeDelta": [50, 50] } },
                      { "type": "Image" },
                      { "type": "Toggle" } ] } ] } ] }
            """);
        _content.With("build.json", """{ "scenes": ["Ui"] }""");
        var world = _content.CreateWorld();
        // The screen is 400 wide against a reference width of 800, so the scaler halves
        // everything. It is set before the scene loads, so the first step lays out at this size.
        world.Input.SetScreenSize(400, 200);
        world.Scenes.LoadScene("Ui");
        world.Step(1f / 60f);
        Assert.Empty(TestContent.Errors(world));

        var button = world.Find("Button")!.GetComponent<Button>()!;
        var toggle = world.Find("Toggle")!.GetComponent<Toggle>()!;
        // Half the reference width: half a unit per pixel.
        RectTransformTests.AssertRect(new Rect(50, 50, 100, 50), button.RectTransform.WorldRect);
        // The 50-unit square shrinks to 25 and hangs in the upper-right corner of the 400 x 200
        // screen, at 400 - 25 and 200 - 25.
        RectTransformTests.AssertRect(new Rect(375, 175, 25, 25), toggle.RectTransform.WorldRect);

        // Press and release take a step each, so that both states are seen. The point is inside
        // the button and far from the toggle, so the toggle can only be switched on through the
        // button's binding.
        world.Input.SetPointer(true, new Vector2(60, 60));
        world.Step(1f / 60f);
        world.Input.SetPointer(false, new Vector2(60, 60));
        world.Step(1f / 60f);
        Assert.True(toggle.IsOn, "the click reached the handler bound in the data");
        Assert.Equal(new Vector2(64, 64), button.Image!.Sprite!.PixelSize);
        Assert.Empty(TestContent.Errors(world));
    }

    /// <summary>
    /// Writes the start of a PNG: the signature and an IHDR chunk holding just the width and
    /// height. The remaining header fields and the checksum stay zero and there is no pixel data,
    /// so the file suits code that reads the size but not a full decoder.
    /// </summary>
    private void WritePng(string relative, int width, int height)
    {
        // 8 bytes of signature, 4 of chunk length, 4 of chunk type, 13 of header data and 4 of
        // checksum make 33.
        var bytes = new byte[33];
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        signature.CopyTo(bytes);
        // PNG stores integers big-endian. The length counts only the chunk's data, so width and
        // height follow the type at offsets 16 and 20.
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        var full = Path.Combine(_content.Root, relative);
        // Writing a file does not create its folder, so "sprites" has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }
}
