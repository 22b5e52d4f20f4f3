/*
 * Turns a board record into XML text and reads such text back without throwing on bad input. Write
 * emits elements in a fixed order and leaves out null parts, while Read accepts them in varied
 * order and steps over names it does not know. Reading is one forward pass: Read, ReadList,
 * ReadPoint, ReadColor and ReadBombValues share a single XmlReader and hand ReadChildren a
 * callback that must consume what it claims. The Parse helpers throw FormatException on bad
 * values, and Read turns that into a failed result. Only syntax is judged here; board ranges and
 * matching array lengths are checked by BoardSaving.ToRestorePlan.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Platform;

namespace Tessera.Game.Save;

/// <summary>Outcome of reading a stored board: a record, or the reason it could not be read.</summary>
public readonly record struct BoardValuesReadResult(BoardValues? Record, string? Error)
{
    /// <summary>
    /// Ok and Failed each set one side and leave the other null, so testing the record is enough. A
    /// default value counts as failed but has no error text.
    /// </summary>
    public bool Succeeded => Record is not null;

    public static BoardValuesReadResult Ok(BoardValues record) => new(record, null);
    public static BoardValuesReadResult Failed(string error) => new(null, error);
}

/// <summary>
/// The stored text of a <see cref="BoardValues"/>: an indented XML document with fixed layout,
/// written and read by hand so that number formats and layout stay exactly as stored before.
/// </summary>
public static class BoardValuesXml
{
    /// <summary>
    /// These two addresses appear only as prefix declarations on the root. The elements themselves
    /// stay in no namespace, which Read demands.
    /// </summary>
    public const string XsdNamespace = "http://www.w3.org/2001/XMLSchema";
    public const string XsiNamespace = "http://www.w3.org/2001/XMLSchema-instance";

    /// <summary>A full 8x8 board is about 20k characters; anything far larger is not ours.</summary>
    public const int MaxTextLength = 1_000_000;

    /// <summary>
    /// Keeps the decimal point and minus sign independent of the device's language, so a board
    /// saved under one locale reads under another.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Throws on a null record. Null and empty arrays give different text: null writes no element,
    /// empty writes an empty one.
    /// </summary>
    public static string Write(BoardValues record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var text = new StringBuilder();
        // A StringWriter reports UTF-16, which is what the declaration must name.
        using (var sw = new StringWriter(text, Inv))
        using (var w = XmlWriter.Create(sw, new XmlWriterSettings
        {
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            NewLineHandling = NewLineHandling.Replace,
            OmitXmlDeclaration = false,
        }))
        {
            w.WriteStartDocument();
            w.WriteStartElement("BoardValues");
            w.WriteAttributeString("xmlns", "xsd", null, XsdNamespace);
            w.WriteAttributeString("xmlns", "xsi", null, XsiNamespace);

            // The absence of this element marks a cleared record: it reads back as null, and
            // ToRestorePlan then restores nothing. An empty array must still write its element,
            // since it means a board without pieces.
            if (record.gameBoardTiles is { } tiles)
            {
                w.WriteStartElement("gameBoardTiles");
                foreach (var p in tiles)
                {
                    w.WriteStartElement("Point");
                    w.WriteElementString("x", FormatInt(p.x));
                    w.WriteElementString("y", FormatInt(p.y));
                    w.WriteEndElement();
                }
                w.WriteEndElement();
            }

            // Entry k belongs to tile k, so bombs get an entry here too; leaving them out would
            // shift the colours of later cells.
            if (record.blockColor is { } colors)
            {
                w.WriteStartElement("blockColor");
                foreach (var c in colors)
                {
                    w.WriteStartElement("Color");
                    w.WriteElementString("r", FormatFloat(c.r));
                    w.WriteElementString("g", FormatFloat(c.g));
                    w.WriteElementString("b", FormatFloat(c.b));
                    w.WriteElementString("a", FormatFloat(c.a));
                    w.WriteEndElement();
                }
                w.WriteEndElement();
            }

            if (record.isBomb is { } flags)
            {
                w.WriteStartElement("isBomb");
                foreach (var f in flags)
                    w.WriteElementString("boolean", f ? "true" : "false");
                w.WriteEndElement();
            }

            // Written even when 0. If the element is missing from a text, Read leaves the score at
            // 0.
            w.WriteElementString("currentScore", FormatInt(record.currentScore));

            if (record.bombValues is { } bombs)
            {
                // Holds one counter per bomb, not per tile: with flags false, true, true the
                // counters belong to tiles 1 and 2.
                w.WriteStartElement("bombValues");
                if (bombs.bombTurns is { } turns)
                {
                    w.WriteStartElement("bombTurns");
                    foreach (var t in turns)
                        w.WriteElementString("int", FormatInt(t));
                    w.WriteEndElement();
                }
                w.WriteEndElement();
            }

            // Only when kept: a record without it reads as before, and a reader that knows it not skips it.
            if (record.turnNumber is { } turn) w.WriteElementString("turnNumber", FormatInt(turn));

            w.WriteEndElement();
            w.WriteEndDocument();
        }
        // Taken after both writers are disposed, because the XmlWriter may still buffer the end of
        // the document until then.
        return text.ToString();
    }

    /// <summary>
    /// Bad text comes back as a Failed result. A success does not mean the board is usable: a score
    /// of -5 parses here and is refused later by ToRestorePlan.
    /// </summary>
    public static BoardValuesReadResult Read(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return BoardValuesReadResult.Failed("the stored board text is empty");
        // Checked before a parser is created, so an oversized text costs no parsing.
        if (text.Length > MaxTextLength)
            return BoardValuesReadResult.Failed($"the stored board text is too long ({text.Length} characters, at most {MaxTextLength})");

        // A document type declaration raises an XmlException, and no external resource is
        // resolved. Comments, processing instructions and insignificant whitespace are dropped
        // before ReadChildren sees them.
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxTextLength,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
        };
        try
        {
            using var r = XmlReader.Create(new StringReader(text), settings);
            r.MoveToContent();
            // The prefixed declarations written on the root do not put it in a namespace, so text
            // from Write passes; a root with a default namespace fails.
            if (r.NodeType != XmlNodeType.Element || r.LocalName != "BoardValues" || r.NamespaceURI.Length != 0)
                return BoardValuesReadResult.Failed($"the stored board has root '{r.Name}', expected 'BoardValues'");

            var record = new BoardValues();
            // Each known case reads its whole element before returning true. A repeated element
            // overwrites the earlier one, and a missing one leaves the field as the new record had
            // it.
            ReadChildren(r, name =>
            {
                switch (name)
                {
                    case "gameBoardTiles": record.gameBoardTiles = ReadList(r, "Point", () => ReadPoint(r)).ToArray(); return true;
                    case "blockColor": record.blockColor = ReadList(r, "Color", () => ReadColor(r)).ToArray(); return true;
                    case "isBomb": record.isBomb = ReadList(r, "boolean", () => ParseBool(ReadValue(r))).ToArray(); return true;
                    case "currentScore": record.currentScore = ParseInt(ReadValue(r)); return true;
                    case "bombValues": record.bombValues = ReadBombValues(r); return true;
                    case "turnNumber": record.turnNumber = ParseInt(ReadValue(r)); return true;
                    default: return false;
                }
            });
            // Anything after the root must still be well-formed.
            while (r.Read()) { }
            return BoardValuesReadResult.Ok(record);
        }
        catch (XmlException e)
        {
            return BoardValuesReadResult.Failed("the stored board is not well-formed XML: " + e.Message);
        }
        catch (FormatException e)
        {
            return BoardValuesReadResult.Failed("the stored board holds a bad value: " + e.Message);
        }
        catch (InvalidOperationException e)
        {
            return BoardValuesReadResult.Failed("the stored board could not be read: " + e.Message);
        }
    }

    /// <summary>
    /// Visits the child elements of the element the reader is on, leaving the reader after its end tag.
    /// <paramref name="member"/> consumes a child it knows and returns false for one to skip.
    /// </summary>
    private static void ReadChildren(XmlReader r, Func<string, bool> member)
    {
        // An empty element such as <isBomb /> has no end tag. Entering the loop would take the
        // parent's end tag for its own.
        if (r.IsEmptyElement)
        {
            r.Read();
            return;
        }
        r.Read();
        while (true)
        {
            // The loop does not advance by itself: member, Skip and the default case each leave
            // the reader past what they handled. A member returning true without reading would
            // loop forever.
            r.MoveToContent();
            switch (r.NodeType)
            {
                case XmlNodeType.EndElement:
                    r.Read();
                    return;
                case XmlNodeType.Element:
                    // An element in a namespace is skipped with its whole subtree, even if its
                    // local name is known.
                    if (r.NamespaceURI.Length != 0 || !member(r.LocalName))
                        r.Skip();
                    break;
                case XmlNodeType.None:
                    // At the end of input Read no longer advances, so the default case would spin
                    // here.
                    throw new XmlException("unexpected end of the text");
                default:
                    r.Read(); // stray text between elements carries no meaning
                    break;
            }
        }
    }

    /// <summary>
    /// Children with another name are dropped without leaving a gap: if the second of three is
    /// misnamed, the third lands at index 1.
    /// </summary>
    private static List<T> ReadList<T>(XmlReader r, string entryName, Func<T> readEntry)
    {
        var list = new List<T>();
        ReadChildren(r, name =>
        {
            if (name != entryName) return false;
            list.Add(readEntry());
            return true;
        });
        return list;
    }

    /// <summary>
    /// The callback assigns to the captured p, so the coordinates are in place once ReadChildren
    /// returns.
    /// </summary>
    private static Point ReadPoint(XmlReader r)
    {
        var p = new Point();
        ReadChildren(r, name =>
        {
            switch (name)
            {
                case "x": p.x = ParseInt(ReadValue(r)); return true;
                case "y": p.y = ParseInt(ReadValue(r)); return true;
                default: return false;
            }
        });
        return p;
    }

    private static Color ReadColor(XmlReader r)
    {
        // A channel missing from the text stays 0, including a.
        float cr = 0, cg = 0, cb = 0, ca = 0;
        ReadChildren(r, name =>
        {
            switch (name)
            {
                case "r": cr = ParseFloat(ReadValue(r)); return true;
                case "g": cg = ParseFloat(ReadValue(r)); return true;
                case "b": cb = ParseFloat(ReadValue(r)); return true;
                case "a": ca = ParseFloat(ReadValue(r)); return true;
                default: return false;
            }
        });
        return new Color(cr, cg, cb, ca);
    }

    /// <summary>
    /// Without a bombTurns element the list stays null, which ToRestorePlan reports as a missing
    /// counter at the first bomb.
    /// </summary>
    private static BombValues ReadBombValues(XmlReader r)
    {
        var bombs = new BombValues();
        ReadChildren(r, name =>
        {
            if (name != "bombTurns") return false;
            bombs.bombTurns = ReadList(r, "int", () => ParseInt(ReadValue(r)));
            return true;
        });
        return bombs;
    }

    /// <summary>Text content of a value element; child elements inside it are an XML error.</summary>
    private static string ReadValue(XmlReader r) => r.ReadElementContentAsString();

    /// <summary>
    /// Trim without arguments would also strip other Unicode spaces; with this set a non-breaking
    /// space stays and the number is rejected.
    /// </summary>
    private static readonly char[] XmlWhitespace = [' ', '\t', '\n', '\r'];

    internal static string FormatInt(int value) => value.ToString(Inv);

    /// <summary>Seven significant digits, or nine when seven do not give back the same float.</summary>
    internal static string FormatFloat(float value)
    {
        // ParseFloat accepts exactly these three names, whereas .NET's invariant "Infinity" would
        // be refused on reading.
        if (float.IsNaN(value)) return "NaN";
        if (float.IsPositiveInfinity(value)) return "INF";
        if (float.IsNegativeInfinity(value)) return "-INF";
        var text = value.ToString("G7", Inv);
        // For example, 1/3 gives "0.3333333", which parses to a neighbouring float, so
        // "0.333333343" is stored; 0.1 stays "0.1".
        if (float.Parse(text, NumberStyles.Float, Inv) != value)
            text = value.ToString("G9", Inv);
        return text;
    }

    internal static int ParseInt(string text)
    {
        var s = text.Trim(XmlWhitespace);
        // Only a leading sign and digits pass: "+5" is accepted, while "1,000", "1.0", empty text
        // and 2147483648 throw.
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, Inv, out var value))
            throw new FormatException($"'{text}' is not an integer");
        return value;
    }

    internal static bool ParseBool(string text)
    {
        // Case matters: "True" throws.
        return text.Trim(XmlWhitespace) switch
        {
            "true" or "1" => true,
            "false" or "0" => false,
            _ => throw new FormatException($"'{text}' is not a boolean"),
        };
    }

    internal static float ParseFloat(string text)
    {
        var s = text.Trim(XmlWhitespace);
        switch (s)
        {
            case "NaN": return float.NaN;
            case "INF": return float.PositiveInfinity;
            case "-INF": return float.NegativeInfinity;
        }
        // Only digit forms beyond the three names above: no "Infinity" or other culture symbols.
        var start = s.Length > 0 && (s[0] == '-' || s[0] == '+') ? 1 : 0;
        // The character after an optional sign must be a digit or a point, so "-.5" and "1e3" pass
        // but "-Infinity" does not. The last test refuses overflow such as "1e39".
        if (start >= s.Length || !(char.IsAsciiDigit(s[start]) || s[start] == '.')
            || !float.TryParse(s, NumberStyles.Float, Inv, out var value)
            || float.IsInfinity(value))
            throw new FormatException($"'{text}' is not a float");
        return value;
    }
}
