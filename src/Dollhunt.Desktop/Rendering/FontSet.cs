using Raylib_cs;

namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// The game's font (DejaVu Sans, regular and bold, from Assets/Fonts) rasterised at several pixel sizes. Text is
/// drawn from the smallest atlas at least as large as asked, scaled down with bilinear filtering, so it stays crisp
/// from 720p to 4K.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 18, 28, 40, 56, 80, 112 };
    private readonly Font[] _regular;
    private readonly Font[] _bold;

    public FontSet(string fontFolder)
    {
        int[] codepoints = Codepoints();
        _regular = Load(Path.Combine(fontFolder, "DejaVuSans.ttf"), codepoints);
        _bold = Load(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"), codepoints);
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> with.</summary>
    public Font Pick(float pixelSize, bool bold)
    {
        Font[] set = bold ? _bold : _regular;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize * 0.98f) return set[i];
        }
        return set[^1];
    }

    private static Font[] Load(string path, int[] codepoints)
    {
        var fonts = new Font[Sizes.Length];
        bool exists = File.Exists(path);
        for (int i = 0; i < Sizes.Length; i++)
        {
            fonts[i] = exists ? Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length) : Raylib.GetFontDefault();
            if (exists) Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        if (!exists) Console.Error.WriteLine($"warning: font {path} is missing; using the built-in font");
        return fonts;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (char c in "–—‘’“”•…←↑→↓●○▶■□✓✕♪★☆⏸▼▲") list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (Font f in _regular) Raylib.UnloadFont(f);
        foreach (Font f in _bold) Raylib.UnloadFont(f);
    }
}
