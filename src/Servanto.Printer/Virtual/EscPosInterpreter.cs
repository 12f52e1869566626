/*
 * Turns ESC/POS bytes into laid-out receipts. Feed appends to _pending and Parse takes whole
 * commands off its front; a sub-parser answering 0 means the command is incomplete, and its bytes
 * wait for the next Feed. Characters gather in _runText, EndRun makes them a TextRun in _lineRuns,
 * and PrintLine makes the runs a TextLine in _blocks at paper position _y. CutPaper passes the
 * blocks to the Cut event and starts the next receipt at zero, while modes such as alignment and
 * size carry over.
 */
using System.Text;
using Servanto.Printer.EscPos;
using static Servanto.Printer.EscPos.EscPosConstants;

namespace Servanto.Printer.Virtual;

/// <summary>
/// Reads an ESC/POS byte stream the way a receipt printer does and lays it out on paper. Bytes may
/// arrive in any chunks: a command cut in two waits for its rest. Each cut yields a
/// <see cref="ReceiptDocument"/>. Commands it does not know are skipped.
/// </summary>
public sealed class EscPosInterpreter
{
    /// <summary>A receipt that never gets cut is closed at this length so memory stays bounded.</summary>
    public const int MaxReceiptDots = 30_000;

    /// <summary>Raster data beyond this is consumed but not kept.</summary>
    public const int MaxRasterBytes = 4 * 1024 * 1024;

    private readonly int _width;
    /// <summary>
    /// Between Feed calls this holds at most the start of one unfinished command.
    /// </summary>
    private readonly List<byte> _pending = new();
    private readonly List<ReceiptBlock> _blocks = new();
    private readonly List<TextRun> _lineRuns = new();
    private readonly StringBuilder _runText = new();
    /// <summary>
    /// The mode of the open run, with empty text; EndRun fills the text in.
    /// </summary>
    private TextRun _runMode = new("", false, false, 1, 1, false);
    /// <summary>
    /// Bytes of an oversized picture still to come, which Feed drops unparsed.
    /// </summary>
    private long _skip;
    private int _y;
    /// <summary>
    /// Dots taken on the current line, by closed runs and the open one together.
    /// </summary>
    private int _lineWidth;
    private Alignment _lineAlignment;

    private Alignment _alignment;
    private byte _printMode;
    /// <summary>
    /// The two overrides stand beside the bits of _printMode, and either source turns the style on.
    /// Each command therefore clears the other source, so that the latest one wins.
    /// </summary>
    private bool _emphasisOverride;
    private bool _fontBOverride;
    private int _widthMultiplier = 1;
    private int _heightMultiplier = 1;
    private int _lineSpacing = PrinterMetrics.DefaultLineSpacing;
    private CodeTable _codeTable = CodeTable.Pc437;

    public EscPosInterpreter(int paperWidthDots)
    {
        if (paperWidthDots < 8 || paperWidthDots > PaperWidth.MaxDots)
        {
            throw new ArgumentOutOfRangeException(nameof(paperWidthDots), paperWidthDots, "Unsupported paper width.");
        }

        _width = paperWidthDots;
    }

    /// <summary>Raised for every cut, with everything printed since the previous one.</summary>
    public event Action<ReceiptDocument>? Cut;

    public int PaperWidthDots => _width;

    /// <summary>Forgets the unprinted receipt and every mode, as a printer that was switched off and on.</summary>
    public void Reset()
    {
        // Clearing _pending and _skip together puts the parser back at a command boundary. The
        // dropped blocks raise no Cut.
        _pending.Clear();
        _skip = 0;
        _blocks.Clear();
        ClearLine();
        _y = 0;
        ResetModes();
    }

    public void Feed(ReadOnlySpan<byte> data)
    {
        if (_skip > 0)
        {
            // _skip is left above zero only when Parse has used up the whole buffer, so the bytes
            // to drop come first in the new data.
            int skipped = (int)Math.Min(_skip, data.Length);
            _skip -= skipped;
            data = data[skipped..];
        }

        foreach (var b in data)
        {
            _pending.Add(b);
        }

        int consumed = Parse();
        _pending.RemoveRange(0, consumed);
    }

    /// <summary>Parses as many complete commands as the buffer holds; returns how many bytes they used.</summary>
    private int Parse()
    {
        int i = 0;
        while (i < _pending.Count)
        {
            byte b = _pending[i];
            if (b >= 0x20 && b != DEL)
            {
                // Text needs no terminator: whatever has arrived is laid out at once, and a word
                // split over two Feed calls goes on in the same run.
                int end = i;
                while (end < _pending.Count && _pending[end] >= 0x20 && _pending[end] != DEL)
                {
                    end++;
                }

                var bytes = new byte[end - i];
                _pending.CopyTo(i, bytes, 0, bytes.Length);
                AddText(CodePageText.Decode(bytes, _codeTable));
                i = end;
                continue;
            }

            // Zero is reserved for an incomplete command. An arm that returned it for a whole one
            // would stop the parser at that byte for good.
            int used = b switch
            {
                LF => Do(1, () => PrintLine(_lineSpacing)),
                HT => Do(1, Tab),
                ESC => ParseEsc(i),
                GS => ParseGs(i),
                _ => 1, // CR and the other controls move nothing on a printer without auto line feed
            };
            if (used == 0)
            {
                break;
            }

            i += used;
        }

        return i;
    }

    /// <summary>
    /// Lets an action serve as a switch arm that yields the bytes used.
    /// </summary>
    private static int Do(int length, Action action)
    {
        action();
        return length;
    }

    private bool Has(int i, int count) => i + count <= _pending.Count;

    /// <summary>
    /// Returns the bytes used, or 0 while parameters are missing. Nothing may change before that is
    /// known, because the same bytes are parsed again on the next Feed.
    /// </summary>
    private int ParseEsc(int i)
    {
        if (!Has(i, 2))
        {
            return 0;
        }

        byte command = _pending[i + 1];
        switch (command)
        {
            case EscPosConstants.Initialize:
                // Only the unprinted line and the modes go; blocks already on the paper and _y
                // stay.
                ClearLine();
                ResetModes();
                return 2;
            case DefaultLineSpacing:
                _lineSpacing = PrinterMetrics.DefaultLineSpacing;
                return 2;
        }

        // Some commands, such as '-' and 'R', are listed for their length only. Without an entry
        // their parameter would be read as text or as a new command. Unlisted commands count as
        // two bytes.
        int parameters = command switch
        {
            Justify or PrintMode or Emphasize or SelectFont or FeedLines or FeedDots or SetLineSpacing
                or EscPosConstants.CodeTable or (byte)'-' or (byte)'G' or (byte)'R' or (byte)'{' or (byte)' ' or (byte)'V' => 1,
            (byte)'c' => 2,
            (byte)'p' => 3,
            _ => 0,
        };
        if (!Has(i, 2 + parameters))
        {
            return 0;
        }

        byte n = parameters > 0 ? _pending[i + 2] : (byte)0;
        switch (command)
        {
            case Justify:
                // The remainder makes a number and its ASCII digit equal: 1 and '1' (49) both give
                // 1.
                _alignment = (n % 48) switch
                {
                    JustifyCenter => Alignment.Center,
                    JustifyRight => Alignment.Right,
                    _ => Alignment.Left,
                };
                break;
            case PrintMode:
                _printMode = n;
                _emphasisOverride = false;
                _fontBOverride = false;
                _widthMultiplier = 1;
                _heightMultiplier = 1;
                // Closing the run after the change is fine, since _runMode was captured at its
                // first character.
                EndRun();
                break;
            case Emphasize:
                _emphasisOverride = (n & 1) != 0;
                // Bold is true if either source is set, so leaving this bit would keep bold on
                // after an ESC E that turns it off.
                _printMode = (byte)(_printMode & ~ModeEmphasized);
                EndRun();
                break;
            case SelectFont:
                _fontBOverride = (n % 48) == 1;
                _printMode = (byte)(_printMode & ~ModeFontB);
                EndRun();
                break;
            case FeedLines:
                PrintLine(_lineSpacing);
                // PrintLine has moved the first line already. On an empty line with spacing 30, n
                // = 3 gives 30 + 60 = 90 dots; 0 and 1 both give 30.
                _y += Math.Max(0, n - 1) * _lineSpacing;
                break;
            case FeedDots:
                PrintLine(n);
                break;
            case SetLineSpacing:
                _lineSpacing = n;
                break;
            case EscPosConstants.CodeTable:
                EndRun();
                _codeTable = CodePageText.FromTableNumber(n);
                break;
        }

        // Feeding an empty line, and the extra lines above, move _y without a length check, so it
        // is made here.
        CheckLength();
        return 2 + parameters;
    }

    private int ParseGs(int i)
    {
        if (!Has(i, 2))
        {
            return 0;
        }

        byte command = _pending[i + 1];
        switch (command)
        {
            case CharacterSize:
                if (!Has(i, 3))
                {
                    return 0;
                }

                byte size = _pending[i + 2];
                // The high half holds the width and the low half the height, each less one: 0x21
                // is three times wide and twice high.
                _widthMultiplier = Math.Clamp(((size >> 4) & 0x7) + 1, 1, 8);
                _heightMultiplier = Math.Clamp((size & 0x7) + 1, 1, 8);
                EndRun();
                return 3;

            case EscPosConstants.Cut:
            {
                if (!Has(i, 3))
                {
                    return 0;
                }

                byte m = _pending[i + 2];
                // These values of m bring a fourth byte, the feed before the cut: m = 97 with 40
                // moves 40 dots and uses four bytes. Others use three and feed nothing.
                bool withFeed = m is CutFullAfterFeed or CutPartialAfterFeed or 97 or 98 or 103 or 104;
                if (withFeed && !Has(i, 4))
                {
                    return 0;
                }

                CutPaper(withFeed ? _pending[i + 3] : 0);
                return withFeed ? 4 : 3;
            }

            case Raster:
            {
                if (!Has(i, 8))
                {
                    return 0;
                }

                // Both sizes come low byte first, the width in bytes of eight dots: 48 by 100 rows
                // is 384 dots wide and 4,800 bytes long.
                int xBytes = _pending[i + 4] | (_pending[i + 5] << 8);
                int rows = _pending[i + 6] | (_pending[i + 7] << 8);
                // Two 16-bit sizes can multiply past the range of int, hence the long.
                long length = (long)xBytes * rows;
                if (length > MaxRasterBytes)
                {
                    // Too big to be a receipt picture: pass over its data as it comes instead of
                    // holding it all in memory; later writes skip the rest.
                    long here = Math.Min(length, _pending.Count - (i + 8));
                    // With 5,000,000 bytes announced and 1,000 here, 4,999,000 are left to skip.
                    // No image block is added.
                    _skip = length - here;
                    return 8 + (int)here;
                }

                if (!Has(i, 8 + (int)length))
                {
                    return 0;
                }

                // Another function or an empty picture is still consumed in full, so its data
                // never prints as text.
                if (_pending[i + 2] == RasterFunction && length > 0)
                {
                    var bits = new byte[length];
                    _pending.CopyTo(i + 8, bits, 0, (int)length);
                    AddImage(new RasterImage(xBytes * 8, rows, bits));
                }

                return 8 + (int)length;
            }

            default:
                // These commands have no effect on the layout; only their length matters, to find
                // the next command.
                int parameters = command switch
                {
                    (byte)'B' or (byte)'H' or (byte)'f' or (byte)'h' or (byte)'w' or (byte)'a' => 1,
                    (byte)'L' or (byte)'W' => 2,
                    _ => 0,
                };
                return Has(i, 2 + parameters) ? 2 + parameters : 0;
        }
    }

    private void ResetModes()
    {
        _alignment = Alignment.Left;
        _printMode = 0;
        _emphasisOverride = false;
        _fontBOverride = false;
        _widthMultiplier = 1;
        _heightMultiplier = 1;
        _lineSpacing = PrinterMetrics.DefaultLineSpacing;
        _codeTable = CodeTable.Pc437;
    }

    private bool FontB => _fontBOverride || (_printMode & ModeFontB) != 0;

    private bool Bold => _emphasisOverride || (_printMode & ModeEmphasized) != 0;

    /// <summary>
    /// The larger source wins and they do not multiply: a multiplier of 3 with the double-width bit
    /// gives 3, not 6.
    /// </summary>
    private int WidthFactor => Math.Max(_widthMultiplier, (_printMode & ModeDoubleWidth) != 0 ? 2 : 1);

    private int HeightFactor => Math.Max(_heightMultiplier, (_printMode & ModeDoubleHeight) != 0 ? 2 : 1);

    private int CharWidth => (FontB ? PrinterMetrics.FontBWidth : PrinterMetrics.FontAWidth) * WidthFactor;

    private void AddText(string text)
    {
        foreach (var c in text)
        {
            AddChar(c);
        }
    }

    private void AddChar(char c)
    {
        // This check comes first because PrintLine empties the line, and the tests below must see
        // that. On 384 dots, 32 plain Font A characters fit and the 33rd wraps.
        if (_lineWidth + CharWidth > _width)
        {
            // The printer wraps a line that does not fit onto the next one.
            PrintLine(_lineSpacing);
        }

        if (_lineRuns.Count == 0 && _runText.Length == 0)
        {
            // Justification is taken at the start of a line, as the printer does.
            _lineAlignment = _alignment;
        }

        if (_runText.Length == 0)
        {
            CaptureRunMode();
        }

        _runText.Append(c);
        _lineWidth += CharWidth;
    }

    private void Tab()
    {
        int column = PrinterMetrics.FontAWidth * PrinterMetrics.TabColumns;
        // Stops lie 96 dots apart: from 60 the target is 96, from 96 it is 192. Spaces are whole
        // characters, so Font B from 0 ends at 99.
        int target = (_lineWidth / column + 1) * column;
        while (_lineWidth < target && _lineWidth + CharWidth <= _width)
        {
            AddChar(' ');
        }
    }

    /// <summary>Closes the run of text in the current mode, so the next character starts a new one.</summary>
    private void EndRun()
    {
        if (_runText.Length == 0)
        {
            return;
        }

        _lineRuns.Add(_runMode with { Text = _runText.ToString() });
        _runText.Clear();
    }

    /// <summary>A run keeps the mode in force at its first character; every mode change ends the run.</summary>
    private void CaptureRunMode() =>
        _runMode = new TextRun("", FontB, Bold, WidthFactor, HeightFactor, (_printMode & ModeUnderline) != 0);

    /// <summary>Prints the line buffer and moves the paper by at least <paramref name="advance"/> dots.</summary>
    private void PrintLine(int advance)
    {
        EndRun();
        if (_lineRuns.Count == 0)
        {
            _y += advance;
            return;
        }

        // The tallest run sets the height. Plain Font A (24) with spacing 30 moves 30 dots; double
        // height (48) moves 48.
        int height = _lineRuns.Max(r => r.CellHeight);
        _blocks.Add(new TextLine(_y, height, _lineAlignment, _lineRuns.ToArray()));
        _y += Math.Max(advance, height);
        ClearLine();
        // Must follow ClearLine: a cut made here prints any line still in the buffer, which would
        // add this one twice.
        CheckLength();
    }

    private void ClearLine()
    {
        _lineRuns.Clear();
        _runText.Clear();
        _lineWidth = 0;
    }

    private void AddImage(RasterImage image)
    {
        if (_runText.Length > 0 || _lineRuns.Count > 0)
        {
            PrintLine(_lineSpacing);
        }

        // Waiting text was printed above, so the picture lies below it. It takes the alignment in
        // force now, not the one its line began with.
        _blocks.Add(new PrintedImage(_y, _alignment, image));
        _y += image.Height;
        CheckLength();
    }

    private void CutPaper(int feedDots)
    {
        // Text without a line feed still belongs to this receipt.
        if (_runText.Length > 0 || _lineRuns.Count > 0)
        {
            PrintLine(_lineSpacing);
        }

        _y += feedDots;
        var document = new ReceiptDocument(_width, _y, _blocks.ToArray());
        _blocks.Clear();
        _y = 0;
        // Handlers run inside Feed, while Parse holds an index into _pending, so they must not
        // call Feed or Reset on this interpreter. The blocks were copied, so the document outlives
        // the clearing.
        Cut?.Invoke(document);
    }

    private void CheckLength()
    {
        if (_y > MaxReceiptDots)
        {
            // Raises Cut like a real cut does, and whatever follows starts a new receipt.
            CutPaper(0);
        }
    }
}
