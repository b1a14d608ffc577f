using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Lang;

namespace Lumorin.Ui;

/// <summary>
/// Credits and licences: every third-party part the game ships or loads, each with its licence
/// text. A part is picked on the left; its text scrolls on the right. Opened from the settings.
/// </summary>
public sealed class CreditsScreen : GameScreen
{
    /// <summary>The most of a licence file read from this computer; a longer one is cut there.</summary>
    public const int MaxFileChars = 64 * 1024;

    private const float ListX = 100, ListW = 560, ItemH = 92, TextX = 700, TextW = 1120, TextSize = 26;

    /// <summary>One part: what it is, who made it, its licence's name and where its text comes from.</summary>
    public sealed record Part(string Name, string Use, string Licence, Func<string> Text);

    private const string Mit = """
        Permission is hereby granted, free of charge, to any person obtaining a copy of this software and associated documentation files (the "Software"), to deal in the Software without restriction, including without limitation the rights to use, copy, modify, merge, publish, distribute, sublicense, and/or sell copies of the Software, and to permit persons to whom the Software is furnished to do so, subject to the following conditions:

        The above copyright notice and this permission notice shall be included in all copies or substantial portions of the Software.

        THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY, FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM, OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE SOFTWARE.
        """;

    private const string Zlib = """
        This software is provided 'as-is', without any express or implied warranty. In no event will the authors be held liable for any damages arising from the use of this software.

        Permission is granted to anyone to use this software for any purpose, including commercial applications, and to alter it and redistribute it freely, subject to the following restrictions:

        1. The origin of this software must not be misrepresented; you must not claim that you wrote the original software. If you use this software in a product, an acknowledgment in the product documentation would be appreciated but is not required.

        2. Altered source versions must be plainly marked as such, and must not be misrepresented as being the original software.

        3. This notice may not be removed or altered from any source distribution.
        """;

    /// <summary>Every part, in the order the list shows them.</summary>
    public static readonly IReadOnlyList<Part> Parts =
    [
        new("raylib", "the window, input, drawing with OpenGL and the sound device", "zlib",
            static () => "Copyright (c) 2013-2024 Ramon Santamaria (@raysan5)\n\n" + Zlib),
        new("GLFW", "inside raylib: the window and the OpenGL context", "zlib",
            static () => "Copyright (c) 2002-2006 Marcus Geelnard\nCopyright (c) 2006-2019 Camilla Löwy\n\n" + Zlib),
        new("Raylib-cs", "raylib for C#", "zlib", static () => "Copyright (c) Chris Dill and the Raylib-cs contributors\n\n" + Zlib),
        new("NVorbis", "the Ogg Vorbis decoder of the songs", "MIT", static () => "Copyright (c) 2020 Andrew Ward\n\n" + Mit),
        new("StbImageSharp", "the PNG and JPEG decoder of photos", "MIT (or the Unlicense)",
            static () => "Copyright (c) Roman Shapiro, after stb_image by Sean Barrett\n\n" + Mit),
        new("StbImageWriteSharp", "the JPEG encoder of photos", "MIT (or the Unlicense)",
            static () => "Copyright (c) Roman Shapiro, after stb_image_write by Sean Barrett\n\n" + Mit),
        new("flag-icons", "the country flags", "MIT",
            static () => Resources.LoadText("Flags/LICENSE-flag-icons.txt") ?? "Copyright (c) 2013 Panayiotis Lipiridis\n\n" + Mit),
        new("DejaVu Sans", "the lettering, from this computer's fonts", "Bitstream Vera licence; DejaVu changes public domain",
            static () => SystemText("/usr/share/doc/fonts-dejavu-core/copyright", "fonts-dejavu-core")),
        new("NanumGothic", "Korean lettering, from this computer's fonts", "SIL Open Font License 1.1",
            static () => SystemText("/usr/share/doc/fonts-nanum/copyright", "fonts-nanum")),
        new("Noto Sans CJK", "Chinese, Japanese and Korean lettering, cut to the game's texts", "SIL Open Font License 1.1",
            static () => Resources.LoadText("Fonts/LICENSE-NotoSansCJK.txt") ?? "© 2014-2021 Adobe (http://www.adobe.com/). SIL Open Font License 1.1."),
        new(".NET", "the runtime and base library the game runs on", "MIT", static () => "Copyright (c) .NET Foundation and Contributors\n\n" + Mit),
    ];

    private readonly Label _title, _licence, _text;
    private readonly RectTransform _content;
    private readonly KeyboardFocus _focus = new();
    private int _shown = -1;

    public CreditsScreen(UiNode parent)
    {
        (Root, RectTransform safe, Button close) = OverlayFrame.Build(parent, "CreditsScreen", Tr.Get("credits.credits_and_licences"), Tr.Get("credits.back"), Close);
        UiNode s = safe.Node;
        Vector2 topLeft = new(0, 1);
        for (int i = 0; i < Parts.Count; i++)
        {
            int index = i;
            var item = UiKit.Button("Part" + i, s, Parts[i].Name, 34, () => ShowPart(index), UiKit.Pill(), Ui.Glass, Ui.Cream, 16);
            UiKit.Place(item.Rect, topLeft, new Vector2(ListX, -190 - i * (ItemH + 6)), new Vector2(ListW, ItemH));
            _focus.Add(item);
        }
        _focus.Add(close);

        _title = UiKit.Label("PartTitle", s, "", 44, Ui.Cream, TextAlign.MiddleLeft, FontStyle.Bold);
        _title.RichText = false;
        UiKit.Place(_title.Rect, topLeft, new Vector2(TextX, -180), new Vector2(TextW, 60));
        _licence = UiKit.Label("PartLicence", s, "", 28, Ui.Yellow, TextAlign.MiddleLeft, FontStyle.Bold);
        _licence.RichText = false;
        UiKit.Place(_licence.Rect, topLeft, new Vector2(TextX, -240), new Vector2(TextW, 50));

        _content = Ui.ScrollColumn(s, "Licence", TextX, TextW, 80, 300);
        _text = UiKit.Label("Text", _content.Node, "", (int)TextSize, Ui.Cream, TextAlign.UpperLeft, FontStyle.Normal);
        _text.RichText = false;
        _text.Wrap = true;
        ShowPart(0);
    }

    /// <summary>The part whose licence is shown.</summary>
    public int Shown => _shown;

    public string ShownText => _text.Text;

    public void ShowPart(int index)
    {
        if (index < 0 || index >= Parts.Count || index == _shown)
            return;
        _shown = index;
        Part part = Parts[index];
        _title.Text = part.Name + " · " + Tr.Get("credits.use." + part.Name.ToLowerInvariant().Replace(' ', '_').TrimStart('.'));
        _licence.Text = part.Licence;
        _text.Text = part.Text();
        // Tall enough for the wrapped text at about half an em a character, so the scroll reaches its end.
        int perLine = (int)((TextW - 60) / (TextSize * 0.5f));
        int lines = _text.Text.Split('\n').Sum(l => 1 + l.Length / perLine);
        float height = lines * TextSize * 1.25f + 60;
        _content.SizeDelta = new Vector2(0, height);
        _content.AnchoredPosition = Vector2.Zero;
        UiKit.Place(_text.Rect, new Vector2(0, 1), new Vector2(30, -30), new Vector2(TextW - 60, height - 60));
    }

    public override bool Back()
    {
        Close();
        return true;
    }

    public override void Tick(float dt) => _focus.Tick();

    /// <summary>A licence that comes with a part of this computer, read from its package's notes; at most <see cref="MaxFileChars"/>.</summary>
    public static string SystemText(string path, string package)
    {
        try
        {
            using var reader = new StreamReader(path);
            var buffer = new char[MaxFileChars];
            int read = reader.ReadBlock(buffer, 0, buffer.Length);
            return new string(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Tr.Get("credits.licence_missing", ("package", package), ("path", path));
        }
    }
}
