/*
 * Serves the two HTML pages of the site: the boards at the root, and one run's page under its id.
 * Map ties each route to a builder, Home or RunPage, after Language has picked "zh" or "en" from
 * the request header. Both builders append to one StringBuilder in page order: Head opens the
 * document, Table or Fig add the data, and the builder itself writes the closing tags. Wording
 * goes through T to choose the language and then E to encode it. Nothing is kept between requests
 * here, so each view reads the store afresh.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Aerolith.Game;
using Aerolith.Server.Api;
using Aerolith.Server.Storage;
using Aerolith.Server.Verification;

namespace Aerolith.Server.Web;

/// <summary>
/// The boards as web pages made on the server: plain HTML and one inline style sheet, nothing
/// fetched from elsewhere and no script. Every name and text is HTML-encoded, never markup.
/// Chinese or English after the browser's preferred language.
/// </summary>
public static class Pages
{
    /// <summary>
    /// Head inserts this unencoded into a style element. The class names are used by the builders
    /// below: "wide" marks the table columns that disappear at 520px and narrower, and the
    /// min-width on "bar" keeps a sliver visible for a source whose share rounds to 0%.
    /// </summary>
    private const string Style = """
        :root{color-scheme:dark;--fg:#e8ecf4;--dim:#9aa6bd;--bg:#0d1322;--card:#172038;--ok:#59d98e;--bar:#5fa8ff}
        *{box-sizing:border-box}body{margin:0;font:16px/1.45 system-ui,sans-serif;background:var(--bg);color:var(--fg)}
        main{max-width:860px;margin:0 auto;padding:12px}h1{font-size:1.5rem;margin:.4em 0}h2{font-size:1.15rem;margin:1.2em 0 .4em}
        a{color:var(--bar)}table{width:100%;border-collapse:collapse;background:var(--card);border-radius:8px;overflow:hidden}
        th,td{padding:6px 8px;text-align:left;border-bottom:1px solid #243053;overflow-wrap:anywhere}th{color:var(--dim);font-weight:600;white-space:nowrap}
        td.n{text-align:right;font-variant-numeric:tabular-nums}.ok{color:var(--ok)}.dim{color:var(--dim)}
        .bar{background:var(--bar);height:12px;border-radius:3px;min-width:2px}.figs{display:grid;grid-template-columns:repeat(auto-fit,minmax(130px,1fr));gap:8px}
        .fig{background:var(--card);padding:8px;border-radius:8px}.fig b{display:block;font-size:1.2rem}
        @media (max-width:520px){.wide{display:none}th,td{padding:5px 4px;font-size:14px}}
        """;

    public static void Map(WebApplication app)
    {
        app.MapGet("/", (HttpContext http, Store store) => Html(Home(store, Language(http.Request.Headers.AcceptLanguage))));
        // An unknown id is answered with a problem response and status 404, not with an HTML page.
        app.MapGet("/runs/{runId}", (HttpContext http, string runId, Store store) =>
            store.Run(runId) is { } run
                ? Html(RunPage(run, store, Language(http.Request.Headers.AcceptLanguage)))
                : Results.Problem(statusCode: 404, title: "Not found", detail: "no such run"));
    }

    /// <summary>"zh" when the browser prefers Chinese to English, otherwise "en".</summary>
    public static string Language(string? acceptLanguage)
    {
        // Starting below zero lets the first recognised tag win whatever its weight, while a
        // missing header or one with neither language leaves "en". For "fr,zh-CN;q=0.8,en;q=0.7",
        // fr is skipped, zh takes the lead with 0.8, and en at 0.7 does not beat it, so the result
        // is "zh".
        string best = "en";
        double bestQ = -1;
        foreach (string part in (acceptLanguage ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] bits = part.Split(';', StringSplitOptions.TrimEntries);
            string tag = bits[0].ToLowerInvariant();
            double q = 1;
            foreach (string b in bits.Skip(1))
            {
                // A tag without a q parameter keeps weight 1. The invariant culture makes "0.8"
                // parse alike whatever the server's locale, and a weight that can't be read counts
                // as 0, so it loses to a tag with a positive one.
                if (b.StartsWith("q=", StringComparison.Ordinal) && !double.TryParse(b[2..], NumberStyles.Float, CultureInfo.InvariantCulture, out q))
                {
                    q = 0;
                }
            }

            // Only the start of the tag counts, so zh-CN and zh-TW both give "zh".
            string? lang = tag.StartsWith("zh", StringComparison.Ordinal) ? "zh" : tag.StartsWith("en", StringComparison.Ordinal) ? "en" : null;
            // The comparison is strict, so of two equal weights the one listed first stays:
            // "en,zh" gives "en".
            if (lang is not null && q > bestQ)
            {
                best = lang;
                bestQ = q;
            }
        }

        return best;
    }

    private static IResult Html(string page) => Results.Content(page, "text/html; charset=utf-8");

    /// <summary>
    /// The result is plain text, still to be encoded by E or by a helper that does so.
    /// </summary>
    private static string T(string lang, string en, string zh) => lang == "zh" ? zh : en;

    /// <summary>
    /// The default encoder also escapes double quotes, so the result fits quoted attributes as well
    /// as element text. It writes Chinese characters as numeric references, which browsers show as
    /// the characters themselves.
    /// </summary>
    private static string E(string text) => HtmlEncoder.Default.Encode(text);

    private static string Clock(double seconds) => ReplayFile.Clock(seconds);

    /// <summary>
    /// The day is the UTC one: a run verified at 01:00 in UTC+8 shows the previous day.
    /// </summary>
    private static string Date(long unixMs) => Endpoints.Time(unixMs).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Home(Store store, string lang)
    {
        int season = Endpoints.Season;
        // One value serves both the heading and the board key, so the two can't disagree if
        // midnight passes while the page is built.
        string today = DailyBattle.DateText(DailySeeds.Today(DateTimeOffset.UtcNow));
        var b = new StringBuilder();
        Head(b, lang, T(lang, "Aerolith boards", "Aerolith 排行榜"));
        b.Append("<h1>").Append(E(T(lang, "Aerolith boards", "Aerolith 排行榜"))).Append("</h1>");
        b.Append("<p class=\"dim\">").Append(E(T(lang, "Every run here was played again by the server; only what it reproduced is ranked.", "这里的每一局都由服务器重新运行，只有复现出的成绩才会上榜。"))).Append("</p>");
        b.Append("<h2 id=\"daily\">").Append(E(T(lang, "Today's daily", "今日挑战"))).Append(' ').Append(E(today)).Append("</h2>");
        Table(b, lang, store.Page(Boards.Daily(today), 0, 100), "daily-board");
        b.Append("<h2 id=\"season\">").Append(E(T(lang, "Season", "赛季"))).Append(' ').Append(season.ToString(CultureInfo.InvariantCulture)).Append(" · ").Append(E(T(lang, "top 100", "前 100 名"))).Append("</h2>");
        Table(b, lang, store.Page(Boards.Season(season), 0, 100), "season-board");
        foreach (GameMode mode in GameVerifier.Modes.All)
        {
            string board = Boards.Season(season, mode.Id);
            // A mode with no entries leaves out its heading too, whereas the daily and season
            // sections above always appear and say when they are empty.
            if (mode.IsClassic || store.Total(board) == 0)
            {
                continue;
            }

            b.Append("<h2 id=\"season-").Append(E(mode.Id)).Append("\">").Append(E(ModeName(mode.Id, lang))).Append(" · ").Append(E(T(lang, "Season", "赛季"))).Append(' ').Append(season.ToString(CultureInfo.InvariantCulture)).Append("</h2>");
            Table(b, lang, store.Page(board, 0, 100), "season-board-" + mode.Id);
        }

        b.Append("</main></body></html>");
        return b.ToString();
    }

    /// <summary>
    /// The id is written as it is, so callers must pass one that needs no encoding. It goes on the
    /// table or, with no rows, on the paragraph that replaces it, so a link or test finds the
    /// section either way.
    /// </summary>
    private static void Table(StringBuilder b, string lang, IReadOnlyList<BoardRow> rows, string id)
    {
        if (rows.Count == 0)
        {
            b.Append("<p class=\"dim\" id=\"").Append(id).Append("\">").Append(E(T(lang, "No verified runs yet.", "还没有通过验证的成绩。"))).Append("</p>");
            return;
        }

        // These seven headings must match the cells of each row below in number and order, and
        // "wide" must sit on the same columns in both, or narrow screens would show values under
        // the wrong heading.
        b.Append("<table id=\"").Append(id).Append("\"><thead><tr><th>#</th><th>").Append(E(T(lang, "Name", "名字"))).Append("</th><th>")
            .Append(E(T(lang, "Score", "分数"))).Append("</th><th>").Append(E(T(lang, "Time", "时间"))).Append("</th><th class=\"wide\">")
            .Append(E(T(lang, "Level", "等级"))).Append("</th><th class=\"wide\">").Append(E(T(lang, "Date", "日期"))).Append("</th><th></th></tr></thead><tbody>");
        foreach (BoardRow r in rows)
        {
            b.Append("<tr><td class=\"n\">").Append(r.Rank.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td><a href=\"/runs/").Append(E(r.RunId)).Append("\">").Append(E(r.Name)).Append("</a></td><td class=\"n\">")
                .Append(r.Score.ToString(CultureInfo.InvariantCulture)).Append("</td><td class=\"n\">").Append(E(Clock(r.BattleSeconds)))
                .Append("</td><td class=\"n wide\">").Append(r.Level.ToString(CultureInfo.InvariantCulture)).Append("</td><td class=\"wide\">")
                .Append(E(Date(r.VerifiedAt))).Append("</td><td class=\"ok\" title=\"").Append(E(T(lang, "verified", "已验证"))).Append("\">✔</td></tr>");
        }

        b.Append("</tbody></table>");
    }

    /// <summary>
    /// A run that isn't verified gets only its name, status and any reason; the figures, both
    /// tables and the replay link are written for verified runs alone.
    /// </summary>
    private static string RunPage(RunRow run, Store store, string lang)
    {
        RunView v = Endpoints.View(run, store);
        var b = new StringBuilder();
        // The name goes in unencoded because Head encodes the whole title; encoding it here would
        // show entities in the browser's tab.
        Head(b, lang, T(lang, "Run of ", "对局：") + run.Name);
        b.Append("<p><a href=\"/\">").Append(E(T(lang, "← boards", "← 排行榜"))).Append("</a></p>");
        b.Append("<h1>").Append(E(run.Name)).Append("</h1>");
        string status = v.Status switch
        {
            "verified" => T(lang, "verified", "已验证"),
            "rejected" => T(lang, "rejected", "未通过"),
            _ => T(lang, "waiting for verification", "等待验证"),
        };
        b.Append("<p id=\"status\" class=\"").Append(v.Status == "verified" ? "ok" : "dim").Append("\">").Append(E(status));
        if (v.Reason is { } reason)
        {
            b.Append(": ").Append(E(reason));
        }

        b.Append("</p>");
        if (v.Status == "verified")
        {
            b.Append("<div class=\"figs\">");
            Fig(b, T(lang, "Score", "分数"), (v.Score ?? 0).ToString(CultureInfo.InvariantCulture), "score");
            Fig(b, T(lang, "Mode", "模式"), ModeName(v.Mode, lang), "mode");
            // Both labels show the same figure; stage mode only words it differently.
            Fig(b, v.Mode == ModeIds.Stage ? T(lang, "Battle time", "战斗时间") : T(lang, "Time survived", "存活时间"), Clock(v.BattleSeconds ?? 0), "time");
            Fig(b, T(lang, "Level", "等级"), (v.Level ?? 0).ToString(CultureInfo.InvariantCulture), "level");
            Fig(b, T(lang, "Kills", "击杀"), (v.Kills ?? 0).ToString(CultureInfo.InvariantCulture), "kills");
            Fig(b, T(lang, "Season rank", "赛季排名"), v.Rank?.ToString(CultureInfo.InvariantCulture) ?? "–", "rank");
            Fig(b, T(lang, "Date", "日期"), run.VerifiedAt is { } at ? Date(at) : "–", "date");
            b.Append("</div>");
            b.Append("<h2>").Append(E(T(lang, "Kills by kind", "按敌人种类的击杀"))).Append("</h2><table id=\"kills\"><tbody>");
            foreach ((string kind, int n) in v.KillsByKind ?? new())
            {
                // NumberStyles.None accepts digits only, with no sign or spaces. A key that
                // doesn't parse, or whose id has no name in the game data, is shown raw, such as
                // "enemy 42".
                string enemy = int.TryParse(kind, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && GameNames.Current.Name(id, lang) is { } known ? known : T(lang, "enemy ", "敌人 ") + kind;
                b.Append("<tr><td>").Append(E(enemy)).Append("</td><td class=\"n\">").Append(n.ToString(CultureInfo.InvariantCulture)).Append("</td></tr>");
            }

            b.Append("</tbody></table>");
            b.Append("<h2>").Append(E(T(lang, "Damage by weapon", "各武器伤害"))).Append("</h2><table id=\"damage\"><tbody>");
            Dictionary<string, double> damage = v.DamageBySkill ?? new();
            // The largest amount sets the full bar width. The floor of 1 prevents a division by
            // zero when all amounts are 0, and the count check is needed because Max throws on an
            // empty collection. With amounts 400 and 100, the bars are 100% and 25% wide.
            double most = damage.Count == 0 ? 1 : Math.Max(1, damage.Values.Max());
            foreach ((string source, double amount) in damage.OrderByDescending(static d => d.Value))
            {
                double percent = Math.Round(100 * amount / most, 1);
                // The width must be written with a decimal point, as in 33.3%; a culture that uses
                // a comma would make the CSS invalid.
                b.Append("<tr><td>").Append(E(SourceName(source, lang))).Append("</td><td style=\"width:55%\"><div class=\"bar\" style=\"width:")
                    .Append(percent.ToString(CultureInfo.InvariantCulture)).Append("%\"></div></td><td class=\"n\">")
                    .Append(Math.Round(amount).ToString(CultureInfo.InvariantCulture)).Append("</td></tr>");
            }

            b.Append("</tbody></table>");
            b.Append("<p><a id=\"replay\" href=\"/api/runs/").Append(E(run.Id)).Append("/replay\" download>").Append(E(T(lang, "Download the replay", "下载回放"))).Append("</a></p>");
        }

        b.Append("</main></body></html>");
        return b.ToString();
    }

    /// <summary>
    /// An unlisted mode shows its own id. The result is not encoded, so callers do that.
    /// </summary>
    private static string ModeName(string mode, string lang) => mode switch
    {
        ModeIds.Classic => T(lang, "Classic", "经典"),
        ModeIds.Calm => T(lang, "Calm", "休闲"),
        ModeIds.Hard => T(lang, "Hard", "困难"),
        ModeIds.Stage => T(lang, "Stage", "关卡"),
        _ => mode,
    };

    /// <summary>
    /// The fixed keys are matched before the lookup, so an entry in the game data with id 0, 1 or
    /// 903 never names these sources. Others fall back to a text such as "skill 77".
    /// </summary>
    private static string SourceName(string source, string lang) => source switch
    {
        "0" => T(lang, "other", "其他"),
        "1" => T(lang, "revive sweep", "复活冲击"),
        "903" => T(lang, "missile volley", "导弹齐射"),
        _ => int.TryParse(source, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && GameNames.Current.Name(id, lang) is { } known ? known : T(lang, "skill ", "技能 ") + source,
    };

    /// <summary>
    /// Label and value are encoded here, so pass them plain; the id is not. An id of "score"
    /// becomes "fig-score" on the page.
    /// </summary>
    private static void Fig(StringBuilder b, string label, string value, string id) =>
        b.Append("<div class=\"fig\" id=\"fig-").Append(id).Append("\"><span class=\"dim\">").Append(E(label)).Append("</span><b>").Append(E(value)).Append("</b></div>");

    /// <summary>
    /// Leaves html, body and main open for the caller to close. The policy allows inline styles,
    /// which the style sheet and bar widths need, and images from this site; a script, web font or
    /// outside style sheet added to a page would be blocked until the policy is changed.
    /// </summary>
    private static void Head(StringBuilder b, string lang, string title) =>
        b.Append("<!DOCTYPE html><html lang=\"").Append(lang == "zh" ? "zh-Hans" : "en").Append("\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width,initial-scale=1\">")
            .Append("<meta http-equiv=\"Content-Security-Policy\" content=\"default-src 'none'; style-src 'unsafe-inline'; img-src 'self'\"><title>")
            .Append(E(title)).Append("</title><style>").Append(Style).Append("</style></head><body><main>");
}
