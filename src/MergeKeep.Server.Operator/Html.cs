using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace MergeKeep.Server.Operator;

/// <summary>
/// The console's pages as text. Every value from the store or the request goes through <see cref="Text"/>
/// (HTML-encoded; letters of every script kept as they are, so Persian names stay readable in the
/// source), and a value that may be Persian sits in an element with dir="auto".
/// </summary>
public sealed class Html
{
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);
    private readonly StringBuilder _out = new();

    public static string Encode(string? value) => value == null ? "" : Encoder.Encode(value);

    public static string Url(string value) => Uri.EscapeDataString(value);

    public static string N(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    public static string When(DateTimeOffset? at) =>
        at is { } t ? t.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC" : "—";

    /// <summary>Markup written by this program itself, never a value.</summary>
    public Html Raw(string markup)
    {
        _out.Append(markup);
        return this;
    }

    public Html Text(string? value)
    {
        _out.Append(Encode(value));
        return this;
    }

    /// <summary>A table cell of text in any script, laid out by its own direction.</summary>
    public Html Cell(string? value) => Raw("<td dir=\"auto\">").Text(value).Raw("</td>");

    public Html NumberCell(long value) => Raw("<td class=\"n\">").Text(N(value)).Raw("</td>");

    public Html Link(string href, string? text, bool auto = true) =>
        Raw("<a href=\"").Text(href).Raw(auto ? "\" dir=\"auto\">" : "\">").Text(text).Raw("</a>");

    /// <summary>A table's head row from its column names.</summary>
    public Html Head(params string[] columns)
    {
        Raw("<table><thead><tr>");
        foreach (var c in columns) Raw("<th>").Text(c).Raw("</th>");
        return Raw("</tr></thead><tbody>");
    }

    public Html EndTable() => Raw("</tbody></table>");

    /// <summary>The form's anti-forgery field; every form of the console carries one.</summary>
    public Html Csrf(string fieldName, string? token) =>
        Raw("<input type=\"hidden\" name=\"").Text(fieldName).Raw("\" value=\"").Text(token).Raw("\">");

    public override string ToString() => _out.ToString();
}
