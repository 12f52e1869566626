namespace Servanto.Ui.Raylib.Text;

using Servanto.Ui.Rendering;

/// <summary>
/// The four DejaVu Sans faces: their file bytes for the rasteriser and their metrics for layout.
/// Decides, once for drawing and measuring alike, which glyph stands for a code point.
/// </summary>
public sealed class FontLibrary
{
    private static readonly string[] FileNames =
    [
        "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf",
    ];

    // The glyphs put into each atlas. Beyond German and the euro sign, names in Greek, Cyrillic and
    // the Latin alphabets of Europe can be typed; anything else draws as the fallback mark.
    private static readonly (int First, int Last)[] Repertoire =
    [
        (0x0020, 0x007E), // Basic Latin
        (0x00A0, 0x024F), // Latin-1 Supplement, Latin Extended-A and -B
        (0x0370, 0x03FF), // Greek
        (0x0400, 0x045F), // Cyrillic (historic letters and combining marks left out)
        (0x048C, 0x04FF),
        (0x2010, 0x2027), // dashes, quotes, bullet, ellipsis
        (0x2030, 0x203A), // per mille, angle quotes
        (0x20AC, 0x20AC), // euro
        (0x2116, 0x2116), // numero
        (0x2122, 0x2122), // trade mark
        (0x2190, 0x2193), // arrows
        (0x2212, 0x2212), // minus
        (0x25B2, 0x25BC), // triangles (drop-down arrows)
        (0x2713, 0x2718), // check and cross marks
        (0xFFFD, 0xFFFD), // replacement character
    ];

    private readonly Face[] _faces;

    private FontLibrary(Face[] faces) => _faces = faces;

    /// <summary>Where the fonts are copied next to the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <exception cref="FileNotFoundException">A font file is missing.</exception>
    /// <exception cref="InvalidDataException">A font file is not a usable TrueType font.</exception>
    public static FontLibrary Load(string? directory = null)
    {
        directory ??= DefaultDirectory;
        var faces = new Face[FileNames.Length];
        for (int i = 0; i < faces.Length; i++)
        {
            string path = Path.Combine(directory, FileNames[i]);
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"Font file not found: {path}", path);
            }

            byte[] bytes = File.ReadAllBytes(path);
            TrueTypeMetrics metrics;
            try
            {
                metrics = TrueTypeMetrics.Parse(bytes);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"{path}: {e.Message}", e);
            }

            faces[i] = new Face(bytes, metrics);
        }

        return new FontLibrary(faces);
    }

    public Face this[FontStyle style] => _faces[(int)style & 3];

    public sealed class Face
    {
        internal Face(byte[] data, TrueTypeMetrics metrics)
        {
            Data = data;
            Metrics = metrics;
            Codepoints = metrics.Codepoints.Where(InRepertoire).Order().ToArray();
            Fallback = metrics.Contains(Utf16.ReplacementCharacter) ? Utf16.ReplacementCharacter : '?';
        }

        public byte[] Data { get; }
        public TrueTypeMetrics Metrics { get; }

        /// <summary>The code points every atlas of this face holds, ascending.</summary>
        public int[] Codepoints { get; }

        public int Fallback { get; }

        /// <summary>
        /// The code point whose glyph is drawn for <paramref name="codepoint"/>, or -1 for a control
        /// character, which takes no space and draws nothing.
        /// </summary>
        public int Resolve(int codepoint)
        {
            if (codepoint < 0x20 || (codepoint >= 0x7F && codepoint < 0xA0))
            {
                return -1;
            }

            return InRepertoire(codepoint) && Metrics.Contains(codepoint) ? codepoint : Fallback;
        }
    }

    private static bool InRepertoire(int codepoint)
    {
        foreach (var (first, last) in Repertoire)
        {
            if (codepoint >= first && codepoint <= last)
            {
                return true;
            }
        }

        return false;
    }
}
