/*
 * Turns CSV text into rows of strings in one pass, character by character. Parse builds the
 * current field and hands each finished row to EndRow, which stores it unless it is blank and
 * resets the state for the next one. Rows are not padded, so they may differ in length.
 */
using System.Text;

namespace Velmora.Engine;

/// <summary>Reads comma-separated text as RFC 4180 describes it: quoted fields may hold commas, doubled quotes and line breaks.</summary>
internal static class CsvTable
{
    /// <summary>The rows of the text (CRLF, LF or CR line ends); rows that are entirely empty are left out.</summary>
    public static List<List<string>> Parse(string text, out bool unterminatedQuote)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool quoted = false, fieldStarted = false;
        unterminatedQuote = false;
        int i = 0;
        // A leading byte order mark would otherwise become part of the first header name.
        if (text.Length > 0 && text[0] == '\uFEFF') i = 1;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                    else quoted = false;
                }
                else field.Append(c);
                continue;
            }
            switch (c)
            {
                // A quote opens a quoted field only as its first character, so a"b keeps its quote
                // as text. fieldStarted also stops a second opening after an empty pair of quotes.
                case '"' when field.Length == 0 && !fieldStarted:
                    quoted = true;
                    fieldStarted = true;
                    break;
                case ',':
                    row.Add(field.ToString());
                    field.Clear();
                    fieldStarted = false;
                    break;
                case '\r':
                case '\n':
                    if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                    EndRow(rows, ref row, field, ref fieldStarted);
                    break;
                default:
                    field.Append(c);
                    fieldStarted = true;
                    break;
            }
        }
        if (quoted) unterminatedQuote = true;
        // The last row may lack a line end; after a final line break this call sees a blank row
        // and drops it.
        EndRow(rows, ref row, field, ref fieldStarted);
        return rows;
    }

    private static void EndRow(List<List<string>> rows, ref List<string> row, StringBuilder field, ref bool fieldStarted)
    {
        // A line holding only "" is kept, because fieldStarted is set, and so is a lone comma,
        // because row.Count is 1.
        bool empty = row.Count == 0 && field.Length == 0 && !fieldStarted;
        row.Add(field.ToString());
        field.Clear();
        fieldStarted = false;
        if (!empty) rows.Add(row);
        row = new List<string>();
    }
}
