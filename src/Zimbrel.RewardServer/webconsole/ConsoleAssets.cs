/*
 * Holds the console's style sheet, icon and script as constant texts with no values filled in at
 * run time. They are tied to the markup in ConsolePages by name alone: the style sheet by class
 * names, the script by the attributes data-confirm, data-figures and data-figure. Renaming one of
 * these on either side breaks the link without a compile error. The pages load all three by
 * address from the head that ConsolePages.Document writes.
 */
namespace Zimbrel.RewardServer.WebConsole;

/// <summary>
/// The console's style sheet and its one script, served as files of their own so the pages need
/// no inline style or script and the content policy can forbid both.
/// </summary>
internal static class ConsoleAssets
{
    /// <summary>
    /// Some classes are put together at run time: "status" is followed by the lower-cased status of
    /// a withdrawal or query, so paid, answered, rejected and pending have colours here and any
    /// other status keeps the grey of the plain rule. Likewise "notice" takes good or bad, and
    /// ledger amounts take plus or minus. Several rules rely on being more specific than a general
    /// one: ".meta .sub" puts the e-mail address back in the line where ".sub" alone would set it
    /// below the name, and "table.edit input.number" narrows number fields inside the catalogue's
    /// tables.
    /// </summary>
    public const string Css = """
        :root { --ink: #1d2430; --muted: #5b6472; --line: #d8dde5; --page: #f4f6f9; --card: #ffffff;
                --blue: #1f5fbf; --blue-dark: #174a96; --red: #b3261e; --green: #1e7a3d; --amber: #8a5a00; }
        * { box-sizing: border-box; }
        html { font-size: 15px; }
        body { margin: 0; background: var(--page); color: var(--ink);
               font-family: "DejaVu Sans", "Segoe UI", system-ui, sans-serif; line-height: 1.45; }
        a { color: var(--blue); }
        .bar { display: flex; align-items: center; gap: 1.5rem; padding: 0.6rem 1.5rem; background: #18212f; color: #fff; flex-wrap: wrap; }
        .bar .brand { font-weight: bold; white-space: nowrap; }
        .bar nav { display: flex; gap: 0.25rem; flex-wrap: wrap; flex: 1; }
        .bar nav a { color: #d7e2f5; text-decoration: none; padding: 0.35rem 0.7rem; border-radius: 6px; }
        .bar nav a:hover { background: #2a3647; }
        .bar nav a[aria-current="page"] { background: #34445b; color: #fff; }
        .bar .signout { margin: 0; }
        main { max-width: 1280px; margin: 0 auto; padding: 1.25rem 1.5rem 3rem; }
        main.narrow { max-width: 28rem; padding-top: 4rem; }
        h1 { font-size: 1.6rem; margin: 0.4rem 0 1rem; }
        h2 { font-size: 1.2rem; margin: 1.6rem 0 0.6rem; }
        .card h2 { margin-top: 0; }
        .lead { color: var(--muted); margin-top: -0.5rem; }
        .hint, .sub, .meta { color: var(--muted); }
        .hint { font-size: 0.93rem; }
        .sub { font-size: 0.9rem; display: block; }
        .empty { padding: 1rem; background: var(--card); border: 1px dashed var(--line); border-radius: 8px; color: var(--muted); }
        .card { background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: 1rem 1.25rem; margin: 0 0 1.1rem; }
        .notice { padding: 0.7rem 1rem; border-radius: 8px; border: 1px solid; margin: 0 0 1rem; overflow-wrap: anywhere; }
        .notice.good { background: #e8f5ec; border-color: #9fd3b0; color: #14532d; }
        .notice.bad { background: #fdecea; border-color: #f1aaa4; color: #7f1d1d; }
        table { width: 100%; border-collapse: collapse; background: var(--card); border: 1px solid var(--line); border-radius: 10px; overflow: hidden; margin-bottom: 1rem; }
        th, td { padding: 0.5rem 0.65rem; border-bottom: 1px solid var(--line); text-align: left; vertical-align: top; }
        th { background: #eef1f5; font-size: 0.88rem; color: #3a4350; white-space: nowrap; }
        tbody tr:last-child td { border-bottom: 0; }
        td { overflow-wrap: break-word; }
        td.text { overflow-wrap: anywhere; min-width: 12rem; }
        td.when, td.plan { white-space: nowrap; }
        .num { text-align: right; white-space: nowrap; font-variant-numeric: tabular-nums; }
        .mono { font-family: "DejaVu Sans Mono", monospace; font-size: 0.9rem; }
        .plus { color: var(--green); } .minus { color: var(--red); }
        .actions { white-space: nowrap; }
        .actions form { display: inline-block; margin: 0 0 0 0.3rem; }
        .actions .reason { display: block; width: calc(100% - 0.3rem); margin: 0.4rem 0 0 0.3rem; padding: 0.3rem 0.5rem; font-size: 0.9rem; }
        label { display: block; font-weight: bold; margin: 0.7rem 0 0.25rem; }
        label.inline { display: inline-flex; align-items: center; gap: 0.4rem; font-weight: normal; margin: 0.4rem 1rem 0.4rem 0; }
        input, textarea, select { font: inherit; color: inherit; padding: 0.42rem 0.55rem; border: 1px solid #b9c1cc; border-radius: 6px; background: #fff; width: 100%; }
        input[type="checkbox"] { width: auto; }
        textarea { resize: vertical; }
        input:focus, textarea:focus, select:focus, button:focus-visible { outline: 3px solid #9cc0f5; outline-offset: 1px; }
        table.edit td { padding: 0.35rem 0.4rem; vertical-align: middle; }
        table.edit input.number { width: 7rem; }
        table.edit input.url { min-width: 24rem; }
        table.edit td:has(input[type="checkbox"]) { text-align: center; }
        button { font: inherit; padding: 0.45rem 1rem; border-radius: 6px; border: 1px solid #9aa4b2; background: #fff; color: var(--ink); cursor: pointer; white-space: nowrap; }
        button.primary { background: var(--blue); border-color: var(--blue); color: #fff; }
        button.primary:hover { background: var(--blue-dark); }
        button.danger { background: #fff; border-color: var(--red); color: var(--red); }
        button.danger:hover { background: #fdecea; }
        button.quiet { background: transparent; color: #d7e2f5; border-color: #4a5a70; }
        button:disabled { opacity: 0.55; cursor: default; }
        form.card > button, form.stack > button, .query form button, main.narrow form button { margin-top: 0.9rem; }
        .query blockquote { margin: 0.4rem 0 0.2rem; padding: 0.6rem 0.9rem; background: #f6f8fb; border-left: 4px solid #9cb3d8; border-radius: 4px; overflow-wrap: anywhere; }
        .query .meta { margin: 0; }
        .meta .sub { display: inline; }
        input.number { max-width: 12rem; }
        .figures { display: grid; grid-template-columns: repeat(auto-fill, minmax(14rem, 1fr)); gap: 0.9rem; }
        .figure { display: flex; flex-direction: column; background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: 0.9rem 1.1rem; color: inherit; text-decoration: none; }
        a.figure:hover { border-color: var(--blue); }
        .figure .value, .balance .value { font-size: 1.9rem; font-weight: bold; font-variant-numeric: tabular-nums; }
        .figure .label, .balance .label { color: var(--muted); }
        code { font-family: "DejaVu Sans Mono", monospace; font-size: 0.9em; }
        .search { display: flex; gap: 0.6rem; align-items: flex-end; flex-wrap: wrap; margin-bottom: 1rem; }
        .search label { width: 100%; margin: 0; }
        .search input { flex: 1; min-width: 16rem; }
        .account { display: flex; gap: 2rem; flex-wrap: wrap; justify-content: space-between; }
        .account dl { display: grid; grid-template-columns: max-content 1fr; gap: 0.3rem 1.2rem; margin: 0; min-width: 0; }
        .account dt { color: var(--muted); }
        .account dd { margin: 0; overflow-wrap: anywhere; }
        .balance { display: flex; flex-direction: column; align-items: flex-end; text-align: right; }
        .status { padding: 0.1rem 0.5rem; border-radius: 999px; font-size: 0.88rem; background: #eef1f5; white-space: nowrap; }
        .status.paid, .status.answered { background: #e8f5ec; color: var(--green); }
        .status.rejected { background: #fdecea; color: var(--red); }
        .status.pending { background: #fff4e0; color: var(--amber); }
        """;

    /// <summary>The tab's icon: three stacked tiles.</summary>
    public const string Icon = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 32 32">
          <rect width="32" height="32" rx="6" fill="#18212f"/>
          <rect x="7" y="20" width="18" height="6" rx="1.5" fill="#1f5fbf"/>
          <rect x="9" y="13" width="15" height="6" rx="1.5" fill="#4f8ae0"/>
          <rect x="10" y="6" width="12" height="6" rx="1.5" fill="#9cc0f5"/>
        </svg>
        """;

    /// <summary>
    /// The buttons are disabled from a zero timeout, after the submit event, because a disabled
    /// button is left out of the posted data and the settle buttons carry a name and value. A
    /// refused confirmation returns before that, so the form stays usable. The refresh takes its
    /// address from the first data-figures element but looks for cells in the whole document, so
    /// keys in the reply must equal the data-figure names; a key without a cell is skipped. The
    /// mean commit time keeps two decimals and the rest are grouped, as on the first drawing. After
    /// a failed reply the old figures stay.
    /// </summary>
    public const string Script = """
        "use strict";
        // A form with data-confirm asks first; once sent, its buttons stay off so one press sends it once.
        document.addEventListener("submit", (event) => {
          const form = event.target;
          const question = form.getAttribute("data-confirm");
          if (question && !window.confirm(question)) {
            event.preventDefault();
            return;
          }
          setTimeout(() => form.querySelectorAll("button").forEach((b) => { b.disabled = true; }), 0);
        });
        // The overview's figures are read again every few seconds.
        const panels = document.querySelectorAll("[data-figures]");
        if (panels.length > 0) {
          const format = new Intl.NumberFormat("en-US");
          setInterval(async () => {
            try {
              const reply = await fetch(panels[0].getAttribute("data-figures"), { credentials: "same-origin", cache: "no-store" });
              if (!reply.ok) return;
              const values = await reply.json();
              for (const [key, value] of Object.entries(values)) {
                const cell = document.querySelector(`[data-figure="${key}"]`);
                if (cell) cell.textContent = key === "commitMeanMs" ? value.toFixed(2) : format.format(value);
              }
            } catch {
              // The server away for a moment: the next round tries again.
            }
          }, 5000);
        }
        """;
}
