/*
 * Plays back a frame's interface commands through raylib, in list order, so later commands cover
 * earlier ones. Load comes first, once the window exists: it sets the characters to rasterise and
 * gives the layout code a text measure that uses the same fonts as the drawing. Each Draw then
 * brings changed pictures to the GPU and multiplies canvas units by Canvas.Scale. Fonts are made
 * on first use and kept per pixel size until Unload, which has to run before the window closes.
 */
using System.Numerics;
using Carretera.Engine.Ui;
using Raylib_cs;

namespace Carretera.Desktop;

/// <summary>Draws the interface's draw list with raylib, scaled from canvas units to window pixels.</summary>
internal sealed class UiRenderer
{
    /// <summary>
    /// Keyed by whole pixel size, from 6 to 200, as FontFor rounds it.
    /// </summary>
    readonly Dictionary<int, Font> fonts = new();
    string fontPath;
    int[] codepoints;

    /// <summary>Textures by picture id: uploaded from <see cref="Pictures"/>, or rendered by the host itself.</summary>
    public static readonly Dictionary<int, Texture2D> Textures = new();
    /// <summary>
    /// The picture version behind each uploaded texture; textures the host renders itself have no
    /// entry here.
    /// </summary>
    static readonly Dictionary<int, int> uploadedVersion = new();
    static readonly List<Picture> pictures = new();

    /// <summary>Uploads pictures that are new or changed since the last frame.</summary>
    static void UploadPictures()
    {
        // Painters on other threads may register while this runs: walk a copy, into a list kept for it.
        Pictures.CopyAll(pictures);
        foreach (var pic in pictures)
        {
            int id = pic.Id;
            if (uploadedVersion.TryGetValue(id, out var v) && v == pic.Version) continue;
            // A changed picture gets a new texture, so the old one is freed first or its GPU
            // memory would leak.
            if (Textures.TryGetValue(id, out var old)) Raylib.UnloadTexture(old);
            unsafe
            {
                // Raylib reads the pixels through a raw pointer, so the array stays pinned until
                // the upload is done. The Image only borrows that memory and must not be passed to
                // UnloadImage.
                fixed (byte* data = pic.Rgba)
                {
                    var img = new Raylib_cs.Image { Data = data, Width = pic.Width, Height = pic.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var tex = Raylib.LoadTextureFromImage(img);
                    Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                    Textures[id] = tex;
                }
            }
            uploadedVersion[id] = pic.Version;
        }
    }

    public void Load(string regular, string bold)
    {
        fontPath = regular;
        // Latin-1 covers Spanish; add the few typographic marks the texts use.
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2022, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7, 0x2713, 0x2715, 0x25B6, 0x25C0 });
        // The multiplication sign 0x00D7 is also in the Latin-1 range, so Distinct drops one: 95 +
        // 96 + 17 = 208 characters.
        codepoints = cps.Distinct().ToArray();
        TextMetrics.Measure = (text, size) =>
        {
            float scale = Canvas.Scale;
            // Measured at the pixel size Draw will use, minimum included, then divided back to
            // canvas units, so layout widths match the drawn text even where small text is
            // enlarged.
            float px = MathF.Max(size * scale, Text.MinimumPixels);
            var m = Raylib.MeasureTextEx(FontFor(px), text, px, 0);
            return new Vector2(m.X / scale, size);
        };
    }

    // the sizes the menu's texts come in (the theme's, and a step or two either side), at 1280x720
    static readonly float[] menuSizes = { Theme.Small - 4, Theme.Small - 2, Theme.Small, Theme.Small + 2, Theme.Body, Theme.Body + 4, Theme.Heading, Theme.Title };
    /// <summary>
    /// Index of the next entry in menuSizes; once it reaches the end, further calls do nothing.
    /// </summary>
    int preloaded;

    /// <summary>Makes the next of the menu's font sizes at the window's scale, one a call: the start-up scene spreads them over its frames.</summary>
    public void PreloadMenuFont()
    {
        if (preloaded < menuSizes.Length) FontFor(MathF.Max(menuSizes[preloaded++] * Canvas.Scale, Text.MinimumPixels));
    }

    Font FontFor(float pixelSize)
    {
        // Nearby sizes share one font: 17.6 and 18.3 both use the 18 pixel one, which raylib
        // scales to the exact size asked for.
        int px = Math.Clamp((int)MathF.Round(pixelSize), 6, 200);
        if (fonts.TryGetValue(px, out var f)) return f;
        f = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, px, codepoints, codepoints.Length) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        fonts[px] = f;
        return f;
    }

    public void Draw(UiDrawList list)
    {
        // Before any command runs, so texture commands find this frame's pictures.
        UploadPictures();
        float s = Canvas.Scale;
        Rect? activeClip = null;
        foreach (var c in list.Commands)
        {
            // Consecutive commands with the same clip share one scissor region; a null clip means
            // the whole window.
            if (c.Clip != activeClip)
            {
                if (activeClip != null) Raylib.EndScissorMode();
                activeClip = c.Clip;
                if (activeClip is Rect r) Raylib.BeginScissorMode((int)(r.x * s), (int)(r.y * s), (int)MathF.Ceiling(r.width * s), (int)MathF.Ceiling(r.height * s));
            }
            var col = WindowHost.ToRl(c.Color);
            var area = new Rectangle(c.Area.x * s, c.Area.y * s, c.Area.width * s, c.Area.height * s);
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    float minSide = MathF.Max(1, MathF.Min(area.Width, area.Height));
                    // Raylib wants the corner radius as a fraction of half the shorter side:
                    // radius 8 at scale 1.5 on a box 48 pixels high gives 2 × 12 / 48 = 0.5. At 1
                    // the ends are half circles.
                    float roundness = c.Radius <= 0 ? 0 : Math.Clamp(2 * c.Radius * s / minSide, 0, 1);
                    if (c.Outline > 0)
                    {
                        if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(area, roundness, 8, c.Outline * s, col);
                        else Raylib.DrawRectangleLinesEx(area, c.Outline * s, col);
                    }
                    else if (roundness > 0) Raylib.DrawRectangleRounded(area, roundness, 8, col);
                    else Raylib.DrawRectangleRec(area, col);
                    break;
                case DrawKind.Text:
                    float px = MathF.Max(c.FontSize * s, Text.MinimumPixels);
                    // Whole-pixel positions keep the bilinear filter from blurring the glyphs.
                    Raylib.DrawTextEx(FontFor(px), c.Text, new Vector2(MathF.Round(area.X), MathF.Round(area.Y)), px, 0, col);
                    break;
                case DrawKind.Texture:
                    // An id without a texture draws nothing; otherwise the whole picture is
                    // stretched to the area and tinted.
                    if (Textures.TryGetValue(c.TextureId, out var tex))
                        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), area, Vector2.Zero, 0, col);
                    break;
                case DrawKind.Line:
                    Raylib.DrawLineEx(c.From * s, c.To * s, MathF.Max(1, c.Outline * s), col);
                    break;
                case DrawKind.Circle:
                    // The outline grows inwards: radius 10 and outline 2 at scale 1.5 fill the
                    // ring from 12 to 15 pixels.
                    if (c.Outline > 0) Raylib.DrawRing(c.From * s, (c.Radius - c.Outline) * s, c.Radius * s, 0, 360, 36, col);
                    else Raylib.DrawCircleV(c.From * s, c.Radius * s, col);
                    break;
            }
        }
        // A clip left open by the last command would also cut whatever is drawn next.
        if (activeClip != null) Raylib.EndScissorMode();
    }

    public void Unload()
    {
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
