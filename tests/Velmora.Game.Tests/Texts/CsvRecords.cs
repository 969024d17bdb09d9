using System.Text;

namespace Velmora.Game.Tests.Texts;

/// <summary>
/// A strict reading of RFC 4180 text, independent of the engine's lenient reader, so that the two can be compared:
/// a stray quote or an unterminated quoted field is an error here instead of text silently merged into a cell.
/// </summary>
public static class CsvRecords
{
    /// <summary>One record: its fields and the line it starts on (1-based).</summary>
    public sealed record Record(int Line, IReadOnlyList<string> Fields);

    /// <summary>The records of the text; LF or CRLF end a record outside quotes. Throws FormatException on malformed text.</summary>
    public static List<Record> Parse(string text)
    {
        var records = new List<Record>();
        var fields = new List<string>();
        var field = new StringBuilder();
        int line = 1, recordLine = 1, i = 0;
        while (i < text.Length)
        {
            if (text[i] == '"')
            {
                i++;
                while (true)
                {
                    if (i >= text.Length) throw new FormatException($"line {recordLine}: quoted field is never closed");
                    char c = text[i++];
                    if (c == '"')
                    {
                        if (i < text.Length && text[i] == '"') { field.Append('"'); i++; continue; }
                        break;
                    }
                    if (c == '\n') line++;
                    field.Append(c);
                }
                if (i < text.Length && text[i] != ',' && text[i] != '\n' && text[i] != '\r')
                    throw new FormatException($"line {line}: text after a closing quote");
            }
            else
            {
                while (i < text.Length && text[i] != ',' && text[i] != '\n' && text[i] != '\r')
                {
                    if (text[i] == '"') throw new FormatException($"line {line}: quote inside an unquoted field");
                    field.Append(text[i++]);
                }
            }

            fields.Add(field.ToString());
            field.Clear();
            if (i >= text.Length) break;
            char end = text[i++];
            if (end == ',')
            {
                if (i >= text.Length) fields.Add("");
                continue;
            }
            if (end == '\r' && i < text.Length && text[i] == '\n') i++;
            records.Add(new Record(recordLine, fields));
            fields = new List<string>();
            line++;
            recordLine = line;
        }
        // A last record without a line end still counts; an empty tail after the final line end does not.
        if (fields.Count > 1 || (fields.Count == 1 && fields[0].Length > 0)) records.Add(new Record(recordLine, fields));
        return records;
    }
}
