/*
 * Builds the console's HTML from values handed in by the caller; it reads no store and keeps no
 * state. A content method such as Withdrawals or Catalog returns an Html fragment, Page puts the
 * bar, heading and notice around it, and Document adds the head and gives the final string. Bare
 * does the same for pages without section links. Fragments are composed through Html.Of, so text
 * from players and operators should enter as a placeholder and not be joined into markup by hand.
 * Form field names, element ids and data attributes are a contract with CatalogForms and with the
 * script and styles in ConsoleAssets.
 */
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;
using Zimbrel.RewardServer.Push;

namespace Zimbrel.RewardServer.WebConsole;

/// <summary>The console's pages as markup; every value shown goes through <see cref="Html"/>'s encoding.</summary>
internal static class ConsolePages
{
    /// <summary>
    /// Shown in the bar and on the sign-in page, and added after the page's own title in the
    /// browser tab.
    /// </summary>
    public const string Title = "Zimbrel operators' console";

    /// <summary>The name of the hidden field that carries a form's token.</summary>
    public const string FormTokenField = "_csrf";

    /// <summary>
    /// The order here is the order of the links. Page compares each path with its current argument
    /// as a whole, so the overview is marked only for "/console/" with its closing slash.
    /// </summary>
    private static readonly (string Path, string Label)[] _sections =
    [
        ("/console/", "Overview"),
        ("/console/withdrawals", "Withdrawals"),
        ("/console/queries", "Help queries"),
        ("/console/push", "Push"),
        ("/console/catalog", "Catalogue"),
        ("/console/players", "Players"),
    ];

    /// <summary>A whole page for a signed-in operator: the bar, the section links, the notice, the content.</summary>
    public static string Page(string title, string current, ConsoleSessions.Session session, Notice? notice, Html content)
    {
        // A current path that equals no section's path simply leaves every link unmarked. The
        // aria-current attribute also drives the highlight in the style sheet.
        var links = Html.Join(_sections.Select(s => s.Path == current
            ? Html.Of($"<a href=\"{s.Path}\" aria-current=\"page\">{s.Label}</a>")
            : Html.Of($"<a href=\"{s.Path}\">{s.Label}</a>")));
        // Signing out is a posted form and not a link, so it carries the session's token like the
        // other changes.
        var bar = Html.Of($"""
            <header class="bar">
              <span class="brand">{Title}</span>
              <nav>{links}</nav>
              <form method="post" action="/console/signout" class="signout">{Token(session)}<button type="submit" class="quiet">Sign out</button></form>
            </header>
            """);
        // The title goes in as plain text here and again in Document, so each place encodes it
        // once. The notice stands above the content so that the outcome of the last action is seen
        // first.
        return Document(title, Html.Of($"{bar}<main><h1>{title}</h1>{NoticeBox(notice)}{content}</main>"));
    }

    /// <summary>A page with no section links: the sign-in, a refusal.</summary>
    public static string Bare(string title, Html content) =>
        Document(title, Html.Of($"<main class=\"narrow\"><h1>{title}</h1>{content}</main>"));

    /// <summary>
    /// There is no session to take a form token from at this point, so the caller passes one in.
    /// The operator token's field is always drawn empty, also when the page is shown again with a
    /// notice.
    /// </summary>
    public static string SignIn(string formToken, Notice? notice) => Bare("Sign in", Html.Of($"""
        <p class="lead">{Title}</p>
        {NoticeBox(notice)}
        <form method="post" action="/console/signin" class="card">
          <input type="hidden" name="{FormTokenField}" value="{formToken}">
          <label for="token">Operator token</label>
          <input id="token" name="token" type="password" autocomplete="current-password" required autofocus>
          <button type="submit" class="primary">Sign in</button>
        </form>
        """));

    /// <summary>
    /// Each posting form drawn for a session has to include this field; a new form without it would
    /// post no token.
    /// </summary>
    public static Html Token(ConsoleSessions.Session session) =>
        Html.Of($"<input type=\"hidden\" name=\"{FormTokenField}\" value=\"{session.FormToken}\">");

    /// <summary>
    /// A null notice adds nothing to the page, so callers can pass it on without a test. The status
    /// role lets screen readers announce the text.
    /// </summary>
    public static Html NoticeBox(Notice? notice) => notice is null
        ? Html.Empty
        : Html.Of($"<p class=\"notice {(notice.Good ? "good" : "bad")}\" role=\"status\">{notice.Text}</p>");

    /// <summary>
    /// Only the first section carries data-figures, which starts the script's refresh and gives its
    /// address; the script then fills cells anywhere on the page, including the second section and
    /// the player count in the hint. Each key here must therefore equal a name in that JSON reply.
    /// The mean commit time is written out by hand because Figure takes whole numbers only. The 5
    /// seconds in the last hint repeat the script's interval, so the two must change together.
    /// </summary>
    public static Html Overview(ConsoleReads.StoreFigures store, ConsoleFigures.Live live, ConsoleMeters.Reading meters) => Html.Of($"""
        <h2>Waiting and today</h2>
        <section class="figures" data-figures="/console/figures.json">
          {Figure("pendingWithdrawals", "Pending withdrawals", store.PendingWithdrawals, "/console/withdrawals")}
          {Figure("pendingCoins", "Coins in pending withdrawals", store.PendingCoins, null)}
          {Figure("openQueries", "Help queries waiting", store.OpenQueries, "/console/queries")}
          {Figure("coinsPaidToday", "Coins paid to players today", store.CoinsPaidToday, null)}
          {Figure("coinsWithdrawnToday", "Coins withdrawn today", store.CoinsWithdrawnToday, null)}
        </section>
        <p class="hint">Today is the UTC day. <a href="/console/players"><span data-figure="players">{store.Players:N0}</span> players</a> have an account.</p>
        <h2>Since this instance started</h2>
        <section class="figures">
          {Figure("requests", "Requests", live.Requests, null)}
          {Figure("requestsLastMinute", "Requests in the last minute", live.RequestsLastMinute, null)}
          {Figure("serverErrors", "Server errors", live.ServerErrors, null)}
          {Figure("openConnections", "Open connections", meters.OpenConnections, null)}
          {Figure("pushStreams", "Open push streams", live.PushStreams, "/console/push")}
          {Figure("coinsPaidSinceStart", "Coins paid to players", meters.CoinsPaid, null)}
          {Figure("coinsWithdrawnSinceStart", "Coins withdrawn", meters.CoinsWithdrawn, null)}
          {Figure("coinsRefundedSinceStart", "Coins refunded", meters.CoinsRefunded, null)}
          {Figure("writerQueue", "Writes waiting for the writer", meters.WriterQueue, null)}
          <div class="figure"><span class="value" data-figure="commitMeanMs">{meters.CommitMeanMs:0.00}</span><span class="label">Mean commit time (ms)</span></div>
        </section>
        <p class="hint">These count what this instance did, from the same instruments as <code>/metrics</code>. The figures refresh every 5 seconds.</p>
        """);

    /// <summary>
    /// The key is what the script looks up when it refreshes the number, so it must be unique on
    /// the page: the script changes only the first match.
    /// </summary>
    private static Html Figure(string key, string label, long value, string? link)
    {
        // The number has a span to itself because the script replaces the whole text of the
        // element that carries data-figure; a label inside it would be wiped at the first refresh.
        var number = Html.Of($"<span class=\"value\" data-figure=\"{key}\">{value:N0}</span>");
        var text = Html.Of($"{number}<span class=\"label\">{label}</span>");
        // Without a link the tile is a plain div, and the style sheet's hover effect applies to
        // the anchor form only.
        return link is null
            ? Html.Of($"<div class=\"figure\">{text}</div>")
            : Html.Of($"<a class=\"figure\" href=\"{link}\">{text}</a>");
    }

    /// <summary>
    /// The rows may be just part of what waits; total is the full count and is used only for the
    /// line above the table.
    /// </summary>
    public static Html Withdrawals(ConsoleSessions.Session session, List<ConsoleReads.WithdrawalRow> rows, long total)
    {
        if (rows.Count == 0)
            return Html.Of($"<p class=\"empty\">No withdrawal is waiting.</p>");
        var body = Html.Join(rows.Select(row =>
        {
            var w = row.Withdrawal;
            // This sentence goes into both confirmation questions, so the operator sees the
            // number, amount and payee before either action, as in "Settle withdrawal 7: 500
            // coins, ... as paid?". It is plain text here and is encoded when SettleForm places it
            // in the attribute.
            var what = $"withdrawal {w.Id}: {w.Coins} coins, {w.Rupees} by {w.PaymentType} to {w.Account}";
            // The reason field stands outside both forms and is tied to the refusing one by its
            // form attribute: for withdrawal 7 it names "refuse-7", the id SettleForm gives that
            // form. If the two ids drift apart, the reason is no longer posted. The settling form
            // never sends it.
            return Html.Of($"""
                <tr id="withdrawal-{w.Id}">
                  <td class="num">{w.Id}</td>
                  <td class="when">{w.Created}</td>
                  <td>{PlayerLink(w.UserId, row.DisplayName, row.Email)}</td>
                  <td class="plan">Plan {w.PlanId}: {w.Rupees} for {w.Coins:N0} coins</td>
                  <td>{w.PaymentType}</td>
                  <td class="mono">{w.Account}</td>
                  <td class="num">{row.Balance:N0}</td>
                  <td class="actions">
                    {SettleForm(session, w.Id, "paid", "Settle", $"Settle {what} as paid?", "primary")}
                    {SettleForm(session, w.Id, "rejected", "Refuse", $"Refuse {what} and refund the coins?", "danger")}
                    <input form="refuse-{w.Id}" name="message" class="reason" maxlength="500" placeholder="Reason if refused" aria-label="Reason for a refusal, shown to the player">
                  </td>
                </tr>
                """);
        }));
        // The header cells must stay in the order of the cells built above; the last one is empty
        // because its column holds only the actions.
        return Html.Of($"""
            {More(rows.Count, total, "withdrawals")}
            <table>
              <thead><tr><th class="num">No.</th><th>Asked (UTC)</th><th>Player</th><th>Plan</th><th>Pays by</th><th>Payment account</th><th class="num">Balance</th><th></th></tr></thead>
              <tbody>{body}</tbody>
            </table>
            """);
    }

    /// <summary>
    /// The outcome decides the form's id as well as what is posted: "paid" gives "settle-7" and
    /// anything else gives "refuse-7", which the reason field relies on. The hidden field carries
    /// the outcome even if the post leaves out the button's own value. The confirm text becomes
    /// data-confirm, which the script asks before sending.
    /// </summary>
    private static Html SettleForm(ConsoleSessions.Session session, long id, string outcome, string label, string confirm, string style) =>
        Html.Of($"""
            <form method="post" action="/console/withdrawals/{id}/settle" id="{(outcome == "paid" ? "settle" : "refuse")}-{id}" data-confirm="{confirm}">{Token(session)}<input type="hidden" name="outcome" value="{outcome}"><button type="submit" class="{style}" name="press" value="{outcome}">{label}</button></form>
            """);

    /// <summary>
    /// Draws one card with its own form for each query, so sending one answer posts nothing typed
    /// in the other cards.
    /// </summary>
    public static Html Queries(ConsoleSessions.Session session, List<ConsoleReads.QueryRow> rows, long total)
    {
        if (rows.Count == 0)
            return Html.Of($"<p class=\"empty\">No help query is waiting for an answer.</p>");
        // The query's number is part of the form's address, so no hidden field is needed for it,
        // and it also makes each textarea's id unique so that every label points to its own box.
        // The length limit comes from HelpQueries, which keeps the browser's limit in step with
        // that constant.
        var cards = Html.Join(rows.Select(row => Html.Of($"""
            <article class="card query" id="query-{row.Query.Id}">
              <p class="meta">Query {row.Query.Id} from {PlayerLink(row.Query.UserId, row.DisplayName, row.Email)}, sent {row.Query.Created} UTC</p>
              <blockquote>{Html.Lines(row.Query.Text)}</blockquote>
              <form method="post" action="/console/queries/{row.Query.Id}/answer">
                {Token(session)}
                <label for="answer-{row.Query.Id}">Answer</label>
                <textarea id="answer-{row.Query.Id}" name="answer" rows="3" maxlength="{HelpQueries.MaxAnswerLength}" required></textarea>
                <button type="submit" class="primary">Send answer</button>
              </form>
            </article>
            """)));
        return Html.Of($"{More(rows.Count, total, "queries")}{cards}");
    }

    /// <summary>
    /// The form argument fills the fields, so a caller can show a message again as it was typed.
    /// The subscriber count concerns the default topic only, whatever topic stands in the field.
    /// </summary>
    public static Html Push(ConsoleSessions.Session session, PushForm form, List<PushMessage> recent, int subscribers)
    {
        // The messages are listed in the order the caller gives them; nothing is sorted here.
        var sent = recent.Count == 0
            ? Html.Of($"<p class=\"empty\">No push message has been sent yet.</p>")
            : Html.Of($"""
                <table>
                  <thead><tr><th class="num">No.</th><th>Sent (UTC)</th><th>Topic</th><th>Title</th><th>Body</th></tr></thead>
                  <tbody>{Html.Join(recent.Select(m => Html.Of($"<tr><td class=\"num\">{m.Id}</td><td class=\"when\">{m.Sent}</td><td>{m.Topic}</td><td class=\"text\">{m.Title}</td><td class=\"text\">{Html.Lines(m.Body)}</td></tr>")))}</tbody>
                </table>
                """);
        // The message goes to every subscriber of the topic at once, so the form asks for
        // confirmation before it is sent. The title and body limits come from PushFeed, while the
        // topic's limit of 64 is written here.
        return Html.Of($"""
            <form method="post" action="/console/push" class="card" data-confirm="Send this push message to every subscriber of its topic?">
              {Token(session)}
              <label for="topic">Topic</label>
              <input id="topic" name="topic" value="{form.Topic}" maxlength="64" class="number">
              <p class="hint">{Count(subscribers, "subscriber", "subscribers")} on the app's topic {PushFeed.DefaultTopic} now.</p>
              <label for="title">Title</label>
              <input id="title" name="title" value="{form.Title}" maxlength="{PushFeed.MaxTitleLength}">
              <label for="body">Body</label>
              <textarea id="body" name="body" rows="4" maxlength="{PushFeed.MaxBodyLength}">{form.Body}</textarea>
              <button type="submit" class="primary">Send push message</button>
            </form>
            <h2>Sent lately</h2>
            {sent}
            """);
    }

    /// <summary>
    /// The three texts shown in the push form's fields, kept as typed.
    /// </summary>
    public sealed record PushForm(string Topic, string Title, string Body);

    /// <summary>
    /// Draws the lists with the field names that CatalogForms.WithPosted reads back: a prefix
    /// letter, the row's index from 0, a dot and the field. With three stored offers the rows are
    /// o0 to o2 plus the blank o3, and the hidden count is 4. An index must not be skipped, as the
    /// reader walks from 0 up to that count.
    /// </summary>
    public static Html Catalog(ConsoleSessions.Session session, CatalogForms.Lists lists)
    {
        var offers = Html.Join(lists.Offers.Select((o, i) => Html.Of($"""
            <tr>
              {Cell($"o{i}.package", o.Package, "Package", "wide")}
              {Cell($"o{i}.name", o.Name, "Name", "")}
              {Cell($"o{i}.url", o.Url, "Address", "url")}
              {Cell($"o{i}.coins", o.Coins, "Coins", "number")}
              <td>{Check($"o{i}.active", o.Active, "Active")}</td>
            </tr>
            """)));
        // The empty option comes first and is the one selected in the blank row, so a new plan
        // starts with no payment type. The posted values are the PaymentTypes constants; the
        // labels are only for the reader.
        var plans = Html.Join(lists.Plans.Select((p, i) => Html.Of($"""
            <tr>
              {Cell($"p{i}.id", p.Id, "Plan id", "number")}
              {Cell($"p{i}.coins", p.Coins, "Coins", "number")}
              {Cell($"p{i}.rupees", p.Rupees, "Amount paid", "number")}
              <td><select name="p{i}.paymentType" aria-label="Pays by">{Option("", "", p.PaymentType)}{Option(PaymentTypes.Paytm, "Paytm", p.PaymentType)}{Option(PaymentTypes.Paypal, "PayPal", p.PaymentType)}</select></td>
              <td>{Check($"p{i}.active", p.Active, "Active")}</td>
            </tr>
            """)));
        // Bands have no checkbox; clearing all three fields of a row leaves that band out of the
        // saved list.
        var bands = Html.Join(lists.Bands.Select((b, i) => Html.Of($"""
            <tr>
              {Cell($"b{i}.min", b.Min, "Lowest score", "number")}
              {Cell($"b{i}.max", b.Max, "Highest score", "number")}
              {Cell($"b{i}.coins", b.Coins, "Coins", "number")}
            </tr>
            """)));
        // The boxes follow CatalogForms.AdFields, so a field added there appears here by itself,
        // but Read and Ads in that class name their keys one by one and need the same addition. A
        // missing key does not throw here.
        var ads = Html.Join(CatalogForms.AdFields.Select(f => Html.Of($"""
            <label for="ad-{f.Key}">{f.Label}</label>
            <input id="ad-{f.Key}" name="{f.Key}" value="{lists.Ads.GetValueOrDefault(f.Key)}" class="wide">
            """)));
        // Each part has a form of its own, so a save posts that part alone and changes typed in
        // another part are not sent with it. The last piece of each address is the same word that
        // WithPosted switches on. The advert ids and the referral bonus skip ListForm because they
        // have no rows to count and no list that could be empty. Header cells are given by hand
        // and must match the order of the row cells.
        return Html.Of($"""
            <p class="hint">Each list is saved as a whole. A blank row adds nothing; fill the last row to add one. Offers and plans left inactive stay in the records of past rewards and withdrawals.</p>
            {ListForm(session, "plans", "Withdrawal plans", Html.Of($"<th>Id</th><th>Coins</th><th>Amount paid</th><th>Pays by</th><th>Active</th>"), plans, lists.Plans.Count)}
            {ListForm(session, "offers", "Offers", Html.Of($"<th>Package</th><th>Name</th><th>Address</th><th>Coins</th><th>Active</th>"), offers, lists.Offers.Count)}
            {ListForm(session, "bands", "Reward bands", Html.Of($"<th>Lowest score</th><th>Highest score</th><th>Coins</th>"), bands, lists.Bands.Count)}
            <section class="card" id="ads">
              <h2>Advert ids</h2>
              <form method="post" action="/console/catalog/ads" class="stack">
                {Token(session)}{ads}
                <button type="submit" class="primary">Save advert ids</button>
              </form>
            </section>
            <section class="card" id="referral">
              <h2>Referral bonus</h2>
              <form method="post" action="/console/catalog/referral" class="stack">
                {Token(session)}
                <label for="referral-coins">Coins paid to a referrer</label>
                <input id="referral-coins" name="coins" value="{lists.ReferralBonus}" class="number" inputmode="numeric">
                <button type="submit" class="primary">Save referral bonus</button>
              </form>
            </section>
            """);
    }

    /// <summary>One list of the catalogue as a table of fields, saved as a whole.</summary>
    private static Html ListForm(ConsoleSessions.Session session, string list, string title, Html heads, Html rows, int count) => Html.Of($"""
        <section class="card" id="{list}">
          <h2>{title}</h2>
          <form method="post" action="/console/catalog/{list}">
            {Token(session)}<input type="hidden" name="rows" value="{count}">
            <table class="edit"><thead><tr>{heads}</tr></thead><tbody>{rows}</tbody></table>
            {AllowEmpty(list)}<button type="submit" class="primary">Save {title.ToLowerInvariant()}</button>
          </form>
        </section>
        """);

    /// <summary>A table cell holding one text field of a list row.</summary>
    private static Html Cell(string name, string value, string label, string style) =>
        Html.Of($"<td><input name=\"{name}\" value=\"{value}\" aria-label=\"{label}\" class=\"{style}\"></td>");

    /// <summary>
    /// The value "on" is what WithPosted compares with; any other value would make a ticked row
    /// inactive.
    /// </summary>
    private static Html Check(string name, bool on, string label) => on
        ? Html.Of($"<input type=\"checkbox\" name=\"{name}\" value=\"on\" checked aria-label=\"{label}\">")
        : Html.Of($"<input type=\"checkbox\" name=\"{name}\" value=\"on\" aria-label=\"{label}\">");

    /// <summary>
    /// The comparison is exact, including case. If no option matches, the browser shows the first
    /// one.
    /// </summary>
    private static Html Option(string value, string label, string current) => value == current
        ? Html.Of($"<option value=\"{value}\" selected>{label}</option>")
        : Html.Of($"<option value=\"{value}\">{label}</option>");

    /// <summary>
    /// The box is drawn unticked each time, so emptying a list has to be allowed anew for each
    /// save. Unticked, it posts no allowEmpty field at all.
    /// </summary>
    private static Html AllowEmpty(string list) =>
        Html.Of($"<label class=\"inline\"><input type=\"checkbox\" name=\"allowEmpty\" value=\"true\"> Allow an empty list (takes every one of the {list} away)</label>");

    /// <summary>
    /// A null list means that nothing was looked up, while an empty one means a search without a
    /// match; only the second shows a message.
    /// </summary>
    public static Html PlayerSearch(string search, List<Account>? found)
    {
        var results = found switch
        {
            null => Html.Empty,
            [] => Html.Of($"<p class=\"empty\">No player has the id or an e-mail address beginning with \u201c{search}\u201d.</p>"),
            _ => Html.Of($"""
                <table>
                  <thead><tr><th class="num">Id</th><th>E-mail</th><th>Name</th><th>Joined (UTC)</th></tr></thead>
                  <tbody>{Html.Join(found.Select(a => Html.Of($"<tr><td class=\"num\">{a.Id}</td><td><a href=\"/console/players/{a.Id}\">{a.Email}</a></td><td>{a.DisplayName}</td><td class=\"when\">{a.Joined}</td></tr>")))}</tbody>
                </table>
                """),
        };
        // The search changes nothing, so it uses GET and needs no token, and its result can be
        // reloaded or bookmarked. The text searched for is put back in the field.
        return Html.Of($"""
            <form method="get" action="/console/players" class="search">
              <label for="q">E-mail address or player id</label>
              <input id="q" name="q" value="{search}" autofocus>
              <button type="submit" class="primary">Look up</button>
            </form>
            {results}
            """);
    }

    /// <summary>
    /// The rows argument is only quoted in the hint; the lists are not shortened here, so it has to
    /// agree with the limit the caller read them with.
    /// </summary>
    public static Html Player(ConsoleReads.PlayerRecord p, int rows)
    {
        var a = p.Account;
        // The format has one part each for positive, negative and zero amounts: 1500 shows as
        // +1,500, -200 as -200 and 0 as a bare 0. Zero takes the "plus" colour, as only amounts
        // below it count as "minus".
        var ledger = Html.Join(p.Ledger.Select(l => Html.Of($"<tr><td class=\"num\">{l.Id}</td><td class=\"when\">{l.Created}</td><td>{l.Kind}</td><td>{l.Reference}</td><td class=\"num {(l.Amount < 0 ? "minus" : "plus")}\">{l.Amount:+#,0;-#,0;0}</td></tr>")));
        // A claim's score is taken from its reference text, where it stands behind a prefix that
        // Score removes.
        var claims = Html.Join(p.Claims.Select(l => Html.Of($"<tr><td class=\"when\">{l.Created}</td><td class=\"num\">{Score(l.Reference)}</td><td class=\"num\">{l.Amount:N0}</td></tr>")));
        // The status is lower-cased for the class name because class selectors are case-sensitive
        // here, and shown unchanged as the text.
        var withdrawals = Html.Join(p.Withdrawals.Select(w => Html.Of($"<tr><td class=\"num\">{w.Id}</td><td class=\"when\">{w.Created}</td><td class=\"plan\">Plan {w.PlanId}: {w.Rupees} for {w.Coins:N0} coins</td><td>{w.PaymentType}</td><td class=\"mono\">{w.Account}</td><td><span class=\"status {w.Status.ToLowerInvariant()}\">{w.Status}</span></td><td class=\"when\">{w.Settled}</td></tr>")));
        var queries = Html.Join(p.Queries.Select(q => Html.Of($"<tr><td class=\"num\">{q.Id}</td><td class=\"when\">{q.Created}</td><td class=\"text\">{Html.Lines(q.Text)}</td><td><span class=\"status {q.Status.ToLowerInvariant()}\">{q.Status}</span></td><td class=\"text\">{Html.Lines(q.Answer)}</td></tr>")));
        // The cells were joined above, so the heads passed to each Table must follow the same
        // order and number. Each list gets its own sentence for when it is empty.
        return Html.Of($"""
            <section class="card account">
              <dl>
                <dt>Player id</dt><dd>{a.Id}</dd>
                <dt>E-mail</dt><dd>{a.Email}</dd>
                <dt>Name</dt><dd>{a.DisplayName}</dd>
                <dt>Mobile</dt><dd class="mono">{a.Mobile}</dd>
                <dt>Device</dt><dd class="mono">{a.DeviceId}</dd>
                <dt>Referral code</dt><dd class="mono">{a.ReferralCode}</dd>
                <dt>Referred by</dt><dd class="mono">{a.ReferredBy}</dd>
                <dt>Joined (UTC)</dt><dd>{a.Joined}</dd>
              </dl>
              <div class="balance"><span class="value" id="balance">{p.Wallet.Balance:N0}</span><span class="label">coins now; {p.Wallet.Earned:N0} earned in all</span></div>
            </section>
            <p class="hint">Each list shows the newest {rows} rows.</p>
            <h2>Withdrawals</h2>
            {Table(withdrawals, p.Withdrawals.Count, "No withdrawal yet.", Html.Of($"<th class=\"num\">No.</th><th>Asked (UTC)</th><th>Plan</th><th>Pays by</th><th>Payment account</th><th>Status</th><th>Settled (UTC)</th>"))}
            <h2>Help queries</h2>
            {Table(queries, p.Queries.Count, "No help query yet.", Html.Of($"<th class=\"num\">No.</th><th>Sent (UTC)</th><th>Query</th><th>Status</th><th>Answer</th>"))}
            <h2>Claims</h2>
            {Table(claims, p.Claims.Count, "No paid claim yet.", Html.Of($"<th>Paid (UTC)</th><th class=\"num\">Score</th><th class=\"num\">Coins</th>"))}
            <h2>Ledger</h2>
            {Table(ledger, p.Ledger.Count, "No coin has moved yet.", Html.Of($"<th class=\"num\">No.</th><th>When (UTC)</th><th>Kind</th><th>Reference</th><th class=\"num\">Coins</th>"))}
            """);
    }

    /// <summary>
    /// "score:120" gives "120"; 6 is the length of the prefix. A reference without the prefix, or
    /// with it in other case, is shown whole.
    /// </summary>
    private static string Score(string reference) => reference.StartsWith("score:", StringComparison.Ordinal) ? reference[6..] : reference;

    /// <summary>
    /// The count is passed beside the rows because they arrive already joined into one fragment. A
    /// count of zero replaces the whole table, heads included, with the sentence.
    /// </summary>
    private static Html Table(Html rows, int count, string empty, Html heads) => count == 0
        ? Html.Of($"<p class=\"empty\">{empty}</p>")
        : Html.Of($"<table><thead><tr>{heads}</tr></thead><tbody>{rows}</tbody></table>");

    /// <summary>"1 subscriber", "2 subscribers".</summary>
    public static string Count(long n, string one, string many) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{n:N0} {(n == 1 ? one : many)}");

    /// <summary>
    /// The link uses the id and not the name, so two players with the same name still lead to their
    /// own pages.
    /// </summary>
    private static Html PlayerLink(long id, string name, string email) =>
        Html.Of($"<a href=\"/console/players/{id}\">{name}</a> <span class=\"sub\">{email}</span>");

    /// <summary>
    /// With 50 rows of 120 it says "Showing the oldest 50 of 120"; when all are shown it gives only
    /// the total. The wording holds only if the caller passes the rows oldest first and cut at the
    /// newest end.
    /// </summary>
    private static Html More(int shown, long total, string what) => shown < total
        ? Html.Of($"<p class=\"hint\">Showing the oldest {shown:N0} of {total:N0} {what}.</p>")
        : Html.Of($"<p class=\"hint\">{total:N0} waiting, oldest first.</p>");

    /// <summary>
    /// Styles and script are linked by address, so the content policy can forbid inline ones; a
    /// style or script block added to a page would be blocked under such a policy. The script is
    /// deferred because it looks for the figures as soon as it runs, and they exist only once the
    /// body has been parsed.
    /// </summary>
    private static string Document(string title, Html body) => Html.Of($"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
          <meta charset="utf-8">
          <meta name="viewport" content="width=device-width, initial-scale=1">
          <title>{title} - {Title}</title>
          <link rel="icon" href="/console/icon.svg" type="image/svg+xml">
          <link rel="stylesheet" href="/console/console.css">
          <script src="/console/console.js" defer></script>
        </head>
        <body>{body}</body>
        </html>
        """).ToString();
}
