/*
 * Builds the sign-in form as one HTML string and returns it as a result that writes it with its
 * own headers. The authorization handler renders it on the first visit and again after a failed
 * password check, passing the request's parameters each time. They go out as hidden inputs and
 * come back with the typed fields, so the next post is again a full authorization request.
 */
using System.Net;
using System.Text;

namespace Tessera.Server.Identity;

/// <summary>
/// The provider's sign-in page: name and password in the game's colours. It posts back to the authorization
/// endpoint with the request's own parameters, so nothing of the request is kept between the two steps.
/// </summary>
internal static class SignInPage
{
    /// <summary>
    /// The provider leaves these three names out of the parameters it passes to Render; otherwise a
    /// second rendering would repeat the typed values, password included, as hidden inputs.
    /// </summary>
    public const string NameField = "tessera_name";
    public const string PasswordField = "tessera_password";
    /// <summary>
    /// The presence of this field, not its value, tells the handler that the form was submitted.
    /// Without it a post is answered with the empty form again.
    /// </summary>
    public const string SubmitField = "tessera_sign_in";

    /// <summary>
    /// On the first visit name and error are null, giving an empty name box and no error line.
    /// After a failed check the name is filled in again, but the password has to be retyped.
    /// </summary>
    public static IResult Render(string action, IEnumerable<KeyValuePair<string, string>> requestParameters, string? name, string? error)
    {
        var hidden = new StringBuilder();
        foreach (var (key, value) in requestParameters)
        {
            // Keys and values come from the request, so both are encoded: a value of a"b is
            // written as a&quot;b and cannot end the attribute early.
            hidden.Append("<input type=\"hidden\" name=\"").Append(Html(key)).Append("\" value=\"").Append(Html(value)).Append("\">\n");
        }

        var errorLine = error is null ? "" : $"<p class=\"error\" role=\"alert\">{Html(error)}</p>";
        // With two dollar signs only double braces insert values, so the single braces of the CSS
        // stay literal. The hidden inputs and the error line go in as they are, being markup whose
        // values were encoded above.
        var page = $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Sign in to Tessera</title>
            <style>
            body { margin: 0; min-height: 100vh; display: flex; align-items: center; justify-content: center;
                   background: rgb(22, 24, 40); color: rgb(244, 246, 255); font-family: "DejaVu Sans", Verdana, sans-serif; }
            main { width: min(420px, 92vw); padding: 32px; border-radius: 22px; background: rgb(38, 42, 70);
                   box-shadow: 0 12px 40px rgba(0, 0, 0, 0.45); }
            h1 { margin: 0 0 6px; font-size: 28px; text-align: center; }
            .tiles { display: flex; gap: 6px; justify-content: center; margin-bottom: 18px; }
            .tiles span { width: 18px; height: 18px; border-radius: 5px; }
            p.hint { margin: 0 0 22px; color: rgb(150, 160, 200); text-align: center; font-size: 15px; }
            label { display: block; margin: 14px 0 6px; font-size: 13px; font-weight: bold; letter-spacing: 0.06em; color: rgb(150, 160, 200); }
            input[type=text], input[type=password] { box-sizing: border-box; width: 100%; padding: 14px 16px; font-size: 20px;
                   color: rgb(244, 246, 255); background: rgb(34, 38, 62); border: 2px solid rgba(255, 255, 255, 0.18); border-radius: 14px; }
            input:focus { outline: none; border-color: rgb(64, 204, 240); }
            button { width: 100%; margin-top: 26px; padding: 16px; font-size: 20px; font-weight: bold; color: rgb(244, 246, 255);
                   background: rgb(80, 200, 120); border: none; border-radius: 14px; cursor: pointer; }
            p.error { margin: 16px 0 0; color: rgb(255, 120, 110); font-weight: bold; text-align: center; }
            </style>
            </head>
            <body>
            <main>
            <div class="tiles"><span style="background: rgb(255, 92, 92)"></span><span style="background: rgb(255, 214, 64)"></span><span style="background: rgb(96, 214, 104)"></span><span style="background: rgb(64, 204, 240)"></span><span style="background: rgb(178, 112, 255)"></span></div>
            <h1>Sign in to Tessera</h1>
            <p class="hint">Any name will do; a password keeps it yours.</p>
            <form method="post" action="{{Html(action)}}">
            {{hidden}}<label for="name">NAME</label>
            <input type="text" id="name" name="{{NameField}}" value="{{Html(name ?? "")}}" maxlength="32" autocomplete="username" autofocus required>
            <label for="password">PASSWORD (OPTIONAL)</label>
            <input type="password" id="password" name="{{PasswordField}}" maxlength="128" autocomplete="current-password">
            {{errorLine}}
            <button type="submit" name="{{SubmitField}}" value="1">SIGN IN</button>
            </form>
            </main>
            </body>
            </html>
            """;
        return new PageResult(page);
    }

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and the double-quoted attributes used here.
    /// </summary>
    private static string Html(string text) => WebUtility.HtmlEncode(text);

    private sealed class PageResult(string html) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            // Headers must be set before the body is written, since the first write can start the
            // response. The inline style allowance is needed by the style block and the coloured
            // tiles. The status is not touched, so a page with an error is also a 200.
            var headers = http.Response.Headers;
            // Never framed (a page that takes a password), never cached, no script at all.
            headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'; base-uri 'none'";
            headers.XFrameOptions = "DENY";
            headers.CacheControl = "no-store";
            // After a GET the page's address holds the request's query, which this keeps out of
            // the Referer header.
            headers["Referrer-Policy"] = "no-referrer";
            http.Response.ContentType = "text/html; charset=utf-8";
            return http.Response.WriteAsync(html);
        }
    }
}
