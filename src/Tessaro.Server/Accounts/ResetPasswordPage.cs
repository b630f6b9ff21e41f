/*
 * Builds complete HTML pages as strings, with the style inline so that nothing else has to be
 * loaded. Form and Message each make the inner part and hand it to Page, which adds the shared
 * frame. Page encodes the title but inserts the content as it stands, so whoever calls it must
 * encode the values inside.
 */
using System.Net;
using System.Text;

namespace Tessaro.Server.Accounts;

/// <summary>The small HTML page the recovery link opens.</summary>
public static class ResetPasswordPage
{
    public const string ChangedText = "Your password has been changed. You can sign in with the new password now.";
    public const string InvalidLinkText = "This link is not valid any more. Ask for a new recovery mail in the game.";

    /// <summary>
    /// The hidden field carries the token back with the post. The browser applies the length
    /// limits, but nothing here compares the two passwords; that is left to whatever handles the
    /// post.
    /// </summary>
    public static string Form(string token, string? error) =>
        Page("Choose a new password", new StringBuilder()
            .Append(error is null ? "" : $"<p class=\"error\">{WebUtility.HtmlEncode(error)}</p>")
            .Append("<form method=\"post\" action=\"/reset-password\">")
            .Append($"<input type=\"hidden\" name=\"token\" value=\"{WebUtility.HtmlEncode(token)}\">")
            .Append("<label>New password<input type=\"password\" name=\"password\" minlength=\"6\" maxlength=\"128\" required autocomplete=\"new-password\"></label>")
            .Append("<label>Repeat it<input type=\"password\" name=\"confirm\" minlength=\"6\" maxlength=\"128\" required autocomplete=\"new-password\"></label>")
            .Append("<button type=\"submit\">Change password</button></form>").ToString());

    public static string Message(string title, string text) => Page(title, $"<p>{WebUtility.HtmlEncode(text)}</p>");

    /// <summary>
    /// Only the pieces with values are interpolated strings; in those, the braces of the style
    /// rules would have to be doubled.
    /// </summary>
    private static string Page(string title, string content) =>
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
        $"<title>Tessaro - {WebUtility.HtmlEncode(title)}</title><style>" +
        "body{font-family:sans-serif;background:#1d2b53;color:#fff;display:flex;justify-content:center;padding-top:10vh}" +
        "main{background:#29366f;padding:2em;border-radius:12px;max-width:24em}label{display:block;margin:1em 0}" +
        "input{display:block;width:100%;padding:.5em;margin-top:.3em;box-sizing:border-box}" +
        "button{padding:.6em 1.2em;font-weight:bold;background:#ffcc00;border:0;border-radius:6px}.error{color:#ff8080}" +
        $"</style></head><body><main><h1>{WebUtility.HtmlEncode(title)}</h1>{content}</main></body></html>";
}
