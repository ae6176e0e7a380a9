using System.Globalization;
using System.Text;

namespace Zorvanta;

/// <summary>
/// Text for a terminal: control characters from data (a push message's title, a crash report, an
/// argument) are written as visible escapes, so they can never move the cursor, recolour the
/// screen or send the terminal a command.
/// </summary>
public static class TerminalText
{
    /// <summary>The text with every control character escaped, line breaks included (one record, one line).</summary>
    public static string Line(string? text) => Escape(text ?? "", keepLineBreaks: false);

    /// <summary>A writer that escapes control characters other than line breaks and tabs.</summary>
    public static TextWriter Safe(TextWriter inner) => inner is SafeWriter ? inner : new SafeWriter(inner);

    static bool IsControl(char c) => char.IsControl(c) || c is '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    static string Escape(string text, bool keepLineBreaks)
    {
        if (!text.Any(IsControl)) return text;
        var builder = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (!IsControl(c) || (keepLineBreaks && c is '\n' or '\t')) builder.Append(c);
            else if (c == '\n') builder.Append("\\n");
            else if (c == '\r') builder.Append("\\r");
            else if (c == '\t') builder.Append("\\t");
            else builder.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
        }
        return builder.ToString();
    }

    sealed class SafeWriter(TextWriter inner) : TextWriter(CultureInfo.InvariantCulture)
    {
        public override Encoding Encoding => inner.Encoding;

        public override void Write(char value)
        {
            if (IsControl(value) && value is not ('\n' or '\t')) inner.Write(Escape(value.ToString(), keepLineBreaks: true));
            else inner.Write(value);
        }

        public override void Write(string? value) => inner.Write(Escape(value ?? "", keepLineBreaks: true));

        public override void WriteLine(string? value) => inner.WriteLine(Escape(value ?? "", keepLineBreaks: true));

        public override void WriteLine() => inner.WriteLine();

        public override void Flush() => inner.Flush();

        protected override void Dispose(bool disposing)
        {
            // The inner writer (often the console) belongs to whoever made it.
            if (disposing) inner.Flush();
            base.Dispose(disposing);
        }
    }
}
