/*
 * Drives the console's pages through signed-in clients and checks each result against a second
 * view of the same server: the operator API, the app API the players use, or the fixture's
 * balances. A typical test sets up players or catalogue data, loads the page that holds the form,
 * posts it, then compares the notice and the stored data. Successful posts answer with a redirect,
 * which FollowAsync turns into the page carrying the notice, while refused catalogue and push
 * posts are read directly from the reply. The tests share one fixture and so one set of data,
 * which is why they make fresh players, read the current lists first or compare differences.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Zimbrel.Console.Tests;

/// <summary>What the console's forms do, over real HTTP on the real server, measured against the operator API.</summary>
public sealed class ConsoleActionTests(ConsoleServerFixture fixture) : IClassFixture<ConsoleServerFixture>
{
    [Fact]
    public async Task A_withdrawal_is_settled_once_whoever_presses_second_and_a_refusal_refunds_its_coins()
    {
        // Each player starts with 1,500 coins and has 1,000 of them held by the pending
        // withdrawal, which is where the 500 and 1,500 checked below come from.
        var (paid, paidUser, first) = await fixture.PendingWithdrawalAsync();
        var (refused, refusedUser, second) = await fixture.PendingWithdrawalAsync();
        using var operatorA = await fixture.SignedInAsync();
        using var operatorB = await fixture.SignedInAsync();
        // Both operators load the list while the two withdrawals are still pending, so operator B
        // later acts on a page that has gone out of date.
        var listed = await operatorA.GetAsync("console/withdrawals");
        await operatorB.GetAsync("console/withdrawals");

        var settled = await FollowAsync(operatorA, await operatorA.PostAsync($"console/withdrawals/{first}/settle", ("outcome", "paid")));
        // B asks for the opposite outcome on a withdrawal A has already settled. The reply is
        // still a redirect, so the refusal is read from the page it leads to, unlike a refused
        // catalogue form.
        var again = await FollowAsync(operatorB, await operatorB.PostAsync($"console/withdrawals/{first}/settle", ("outcome", "rejected")));
        var refusal = await FollowAsync(operatorA,
            await operatorA.PostAsync($"console/withdrawals/{second}/settle", ("outcome", "rejected"), ("message", "The Paytm number is not in use.")));

        Assert.True(listed.Text.IndexOf($"id=\"withdrawal-{first}\"", StringComparison.Ordinal)
            < listed.Text.IndexOf($"id=\"withdrawal-{second}\"", StringComparison.Ordinal), "oldest first");
        Assert.Contains("9123456789", listed.Text);
        Assert.Equal($"good: Withdrawal {first} is settled as paid: 10 by paytm to 9123456789.", settled.Notice);
        Assert.Equal($"bad: Withdrawal {first} is already Paid.", again.Notice);
        Assert.Equal($"good: Withdrawal {second} is refused; its 1,000 coins are back in the player's wallet.", refusal.Notice);
        // This page was rendered after both settlements, so the paid withdrawal must have left the
        // list of pending ones.
        Assert.DoesNotContain($"id=\"withdrawal-{first}\"", refusal.Text);
        // The paid player stays at 1500 - 1000 = 500. Had B's late rejection also refunded the
        // coins, this would read 1500.
        Assert.Equal(500, Reply.Balance(await fixture.App.TaskAsync(paid)));
        Assert.Equal(1500, Reply.Balance(await fixture.App.TaskAsync(refused)));
        var history = (await fixture.App.HistoryAsync(refused))["result"]![0]!;
        Assert.Equal(("Rejected", "The Paytm number is not in use."),
            (history["withdrawstatus"]!.GetValue<string>(), history["withdrawmessage"]!.GetValue<string>()));
        // Other tests leave their own users on the shared server, so the check is narrowed to
        // these two. Each stored balance must equal the sum of that user's ledger entries, after a
        // payment as well as after a refund.
        Assert.All(fixture.Balances().Where(b => b.User == paidUser || b.User == refusedUser), b => Assert.Equal(b.LedgerSum, b.Balance));
    }

    /// <summary>
    /// Each case states one fault twice: as JSON for the operator API and as the fields the console
    /// form would post. Rows are numbered from 0 behind a prefix, such as p0 or b1, and "rows"
    /// gives their count. A plan row of blanks stands for an empty list, and the two bands clash
    /// because 0-20 and 10-30 overlap. Field order matters when adding a case: the test looks for
    /// the last value on the returned page, or the first if the last is blank.
    /// </summary>
    public static TheoryData<string, string, object, (string, string)[]> CatalogFaults => new()
    {
        { "plans", "operator/plans", new[] { new { id = 7, coins = 0, rupees = "70", paymentType = "paytm", active = true } },
            [("rows", "1"), ("p0.id", "7"), ("p0.coins", "0"), ("p0.rupees", "70"), ("p0.paymentType", "paytm"), ("p0.active", "on")] },
        { "plans", "operator/plans", new[] { new { id = 7, coins = 10, rupees = "70", paymentType = "cash", active = true } },
            [("rows", "1"), ("p0.id", "7"), ("p0.coins", "10"), ("p0.paymentType", "cash"), ("p0.rupees", "70")] },
        { "plans", "operator/plans", Array.Empty<object>(), [("rows", "1"), ("p0.id", " "), ("p0.coins", ""), ("p0.rupees", "")] },
        { "bands", "operator/bands", new[] { new { min = 0, max = 20, coins = 1 }, new { min = 10, max = 30, coins = 2 } },
            [("rows", "2"), ("b0.min", "0"), ("b0.max", "20"), ("b0.coins", "1"), ("b1.min", "10"), ("b1.max", "30"), ("b1.coins", "2")] },
        { "offers", "operator/offers", new[] { new { package = "org.x", name = "X", url = "ftp://example.org", coins = 5, active = true } },
            [("rows", "1"), ("o0.package", "org.x"), ("o0.name", "X"), ("o0.url", "ftp://example.org"), ("o0.coins", "5"), ("o0.active", "on")] },
        { "ads", "operator/ads", new { googleAppId = "a", bannerId = "", interstitialId = "i", videoId = "v", nativeId = "n" },
            [("googleAppId", "a"), ("bannerId", " "), ("interstitialId", "i"), ("videoId", "v"), ("nativeId", "n")] },
        { "referral", "operator/referral-bonus", new { coins = -5 }, [("coins", "-5")] },
    };

    [Theory]
    [MemberData(nameof(CatalogFaults))]
    public async Task A_catalogue_edit_is_refused_with_the_operator_APIs_own_words_and_the_typed_values_stay(
        string part, string api, object list, (string, string)[] form)
    {
        using var client = await fixture.SignedInAsync();
        await client.GetAsync("console/catalog");
        // The API is given the same fault first, and its error text becomes the expected notice.
        // The wording can therefore change on the server without a change here, as long as both
        // routes give the same one.
        var (status, reply) = await fixture.Operator.SendAsync(HttpMethod.Put, api, list);

        var page = await client.PostAsync($"console/catalog/{part}", form);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(HttpStatusCode.BadRequest, page.Status);
        Assert.Equal("bad: " + reply!["error"]!.GetValue<string>(), page.Notice);
        // Picks one typed value that must still be in the form. The referral case looks for
        // value="-5"; the blank plan row ends in an empty rupees field, so it falls back to the
        // row count and looks for value="1".
        Assert.Contains($"value=\"{WebUtility.HtmlEncode(form[^1].Item2.Trim() == "" ? form[0].Item2 : form[^1].Item2)}\"", page.Text);
    }

    [Fact]
    public async Task A_number_field_that_is_no_number_is_named_and_a_good_plan_edit_reaches_the_players_plan_list()
    {
        using var client = await fixture.SignedInAsync();
        await client.GetAsync("console/catalog");
        var plans = await fixture.Operator.PlansAsync();
        // Announces one row more than the loop fills. With 3 plans the count is 4 and rows p0 to
        // p2 are filled, leaving p3 for the bad post; the good post sends no fields for p3 and
        // must still be saved.
        var fields = new List<(string, string)> { ("rows", $"{plans.Count + 1}") };
        for (var i = 0; i < plans.Count; i++)
        {
            // The form carries the whole list, so the other plans go back just as they were read
            // and only plan 2 gets a new coin amount. An inactive plan sends an empty value, as an
            // unticked box.
            var p = plans[i];
            fields.AddRange([($"p{i}.id", $"{p.Id}"), ($"p{i}.coins", p.Id == 2 ? "2400" : $"{p.Coins}"), ($"p{i}.rupees", p.Rupees),
                ($"p{i}.paymentType", p.PaymentType), ($"p{i}.active", p.Active ? "on" : "")]);
        }

        // The extra row has index plans.Count in the field names, but the notice counts rows from
        // 1, hence plans.Count + 1 in the expected text.
        var bad = await client.PostAsync("console/catalog/plans", [.. fields, ($"p{plans.Count}.id", "8"), ($"p{plans.Count}.coins", "lots")]);
        var good = await FollowAsync(client, await client.PostAsync("console/catalog/plans", [.. fields]));
        // Reads the plans through the app's own call, which gives ids and coins as strings, to
        // show that the edit reaches players and not just the console.
        var offered = (await fixture.App.CallAsync("GetPlans"))["result"]!.AsArray();

        Assert.Equal($"bad: Plan row {plans.Count + 1}: coins must be a whole number.", bad.Notice);
        Assert.Equal("good: The withdrawal plans are saved.", good.Notice);
        Assert.Contains(offered, n => n!["planid"]!.GetValue<string>() == "2" && n["plancoin"]!.GetValue<string>() == "2400");
    }

    [Fact]
    public async Task A_long_offer_list_is_saved_whole()
    {
        using var client = await fixture.SignedInAsync();
        await client.GetAsync("console/catalog");
        // Adds 300 offers to those already there. At five fields an offer plus the row count, the
        // post holds at least 1,501 fields, so a limit on form fields or a cut-off list would show
        // up here.
        var offers = (await fixture.Operator.OffersAsync())
            .Concat(Enumerable.Range(0, 300).Select(i => new CatalogOffer($"org.test.many.{i}", $"Many {i}", $"https://example.org/{i}", i, Active: true)))
            .ToList();
        var fields = new List<(string, string)> { ("rows", $"{offers.Count}") };
        for (var i = 0; i < offers.Count; i++)
        {
            var o = offers[i];
            fields.AddRange([($"o{i}.package", o.Package), ($"o{i}.name", o.Name), ($"o{i}.url", o.Url), ($"o{i}.coins", $"{o.Coins}"),
                ($"o{i}.active", o.Active ? "on" : "")]);
        }

        var saved = await FollowAsync(client, await client.PostAsync("console/catalog/offers", [.. fields]));

        Assert.Equal("good: The offers are saved.", saved.Notice);
        // Both sides are sorted by package with ordinal comparison, so the order in which the API
        // returns offers does not matter. The 300 offers stay on the shared server afterwards, so
        // other tests must not assume a fixed number of offers.
        Assert.Equal(offers.OrderBy(o => o.Package, StringComparer.Ordinal), (await fixture.Operator.OffersAsync()).OrderBy(o => o.Package, StringComparer.Ordinal));
    }

    [Fact]
    public async Task An_empty_list_is_saved_only_when_the_operator_says_so()
    {
        using var client = await fixture.SignedInAsync();
        await client.GetAsync("console/catalog");
        // Kept so that the catalogue can be put back once the empty list has been saved.
        var before = await fixture.Operator.OffersAsync();
        (string, string)[] blank = [("rows", "1"), ("o0.package", ""), ("o0.name", ""), ("o0.url", ""), ("o0.coins", "")];

        var refused = await client.PostAsync("console/catalog/offers", blank);
        // The same blank row is accepted once allowEmpty is sent with it; that field is the only
        // difference between the two posts.
        var saved = await FollowAsync(client, await client.PostAsync("console/catalog/offers", [.. blank, ("allowEmpty", "true")]));
        var after = await fixture.Operator.OffersAsync();
        var listed = await client.GetAsync("console/catalog");
        // Restores the offers before the first assertion, so a failing check cannot leave the
        // shared server without active offers. It must come after the two reads above, which need
        // the emptied state.
        await fixture.Operator.PutAsync("operator/offers", before);

        Assert.StartsWith("bad: The offer list is empty", refused.Notice);
        Assert.Equal("good: The offers are saved.", saved.Notice);
        // Saving an empty list switches offers off rather than deleting them: the API still
        // returns them, and the next check relies on at least one being there.
        Assert.All(after, o => Assert.False(o.Active));
        // Withdrawn offers stay on the form, unticked, so they can be offered again.
        Assert.Contains($"name=\"o0.package\" value=\"{WebUtility.HtmlEncode(after[0].Package)}\"", listed.Text);
        Assert.DoesNotContain("name=\"o0.active\" value=\"on\" checked", listed.Text);
    }

    [Fact]
    public async Task A_push_from_the_console_reaches_a_subscriber_and_a_bad_one_is_refused_as_the_API_refuses_it()
    {
        using var client = await fixture.SignedInAsync();
        await client.GetAsync("console/push");
        // Limits both opening the feed and waiting for the message to ten seconds in total, so a
        // push that never arrives fails the test instead of hanging it.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // The subscription has to be open before the push is sent, because the notice is expected
        // to count exactly 1 subscriber.
        using var feed = await PushStream.OpenAsync(fixture.App.Http, "console-news", null, cancel.Token);
        var (_, apiReply) = await fixture.Operator.PostAsync("operator/push", new { topic = "no spaces", title = "t", body = "b" });

        var bad = await client.PostAsync("console/push", ("topic", "no spaces"), ("title", "t"), ("body", "b"));
        var sent = await FollowAsync(client, await client.PostAsync("console/push", ("topic", "console-news"), ("title", "Double coins"), ("body", "All weekend <b>long</b>")));
        var (_, data) = await feed.NextAsync(cancel.Token);

        Assert.Equal("bad: " + apiReply!["error"]!.GetValue<string>(), bad.Notice);
        Assert.Contains("value=\"no spaces\"", bad.Text);
        // The message number depends on what was pushed before, so any digits are accepted.
        Assert.Matches("^good: Push message [0-9]+ went out on console-news and reached 1 subscriber\\.$", sent.Notice);
        Assert.Equal("Double coins", data["title"]!.GetValue<string>());
        // The subscriber gets the body exactly as typed, while the console page shows the same
        // text HTML-encoded. Encoding belongs to the page and must not leak into the message.
        Assert.Equal("All weekend <b>long</b>", data["body"]!.GetValue<string>());
        Assert.Contains("All weekend &lt;b&gt;long&lt;/b&gt;", sent.Text);
    }

    [Fact]
    public async Task What_players_wrote_is_shown_as_text_never_as_markup()
    {
        // The markup sits in the player's name, which both pages show. The GUIDs keep the address
        // and Google id unique on the shared server.
        var p = new Player("<img src=x onerror=alert(1)>", $"mark.{Guid.NewGuid():N}@example.org", "g" + Guid.NewGuid().ToString("N")[..12]);
        var userId = (await fixture.App.RegisteredAsync(p))["userid"]!.GetValue<long>();
        await fixture.App.CallAsync("SendQuery", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("query", "<script>alert('x')</script>\r\nsecond line"));
        using var client = await fixture.SignedInAsync();

        var queries = await client.GetAsync("console/queries");
        var player = await client.GetAsync($"console/players/{userId}");

        // The text is encoded first and the line break turned into <br> afterwards. In the reverse
        // order the <br> would itself be encoded and appear as text.
        Assert.Contains("<blockquote>&lt;script&gt;alert(&#x27;x&#x27;)&lt;/script&gt;<br>second line</blockquote>", queries.Text);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", queries.Text);
        Assert.DoesNotContain("<script>alert", queries.Text);
        Assert.DoesNotContain("<img src=x", player.Text);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", player.Text);
    }

    [Fact]
    public async Task An_answer_from_the_console_is_what_the_player_reads_and_an_empty_one_is_refused()
    {
        var p = Player.New("Ravi");
        await fixture.App.RegisteredAsync(p);
        var sent = await fixture.App.CallAsync("SendQuery", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("query", "Where are my coins?"));
        // The query's id comes from the app's reply and is needed for the answer's address and for
        // the row looked up later.
        var id = sent["result"]![0]!["query_id"]!.GetValue<string>();
        using var client = await fixture.SignedInAsync();
        await client.GetAsync("console/queries");

        // Three spaces count as an empty answer. The refusal comes back as a redirect, and the
        // query stays open, so the next post can still answer it.
        var empty = await FollowAsync(client, await client.PostAsync($"console/queries/{id}/answer", ("answer", "   ")));
        var answered = await FollowAsync(client, await client.PostAsync($"console/queries/{id}/answer", ("answer", "They arrive within a day.")));
        var history = (await fixture.App.CallAsync("GetQueryHistory", ("email", p.Email), ("googleUserId", p.GoogleUserId)))["result"]![0]!;

        Assert.Equal("bad: The answer is empty.", empty.Notice);
        Assert.Equal($"good: Query {id} is answered; the player sees the answer in the app's help page.", answered.Notice);
        Assert.DoesNotContain($"id=\"query-{id}\"", answered.Text);
        // The player's history carries the answer inside the status field, behind the prefix
        // "Answered: ".
        Assert.Equal("Answered: They arrive within a day.", history["status"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("by e-mail, any case", true)]
    [InlineData("by id", false)]
    public async Task A_player_is_found_by_e_mail_or_id_and_their_page_shows_balance_ledger_claims_and_withdrawals(string how, bool byEmail)
    {
        var (p, userId, withdrawal) = await fixture.PendingWithdrawalAsync(funded: 1200);
        await fixture.App.ClaimAsync(p, "30");
        using var client = await fixture.SignedInAsync();

        // The address is sent in capitals to show that the search ignores case, and escaped
        // because it contains characters such as @.
        var search = await client.GetAsync($"console/players?q={Uri.EscapeDataString(byEmail ? p.Email.ToUpperInvariant() : $"{userId}")}");
        // A search by id redirects straight to the player's page, whereas a search by e-mail
        // returns a list with a link. Both paths end with the player's page in record, so the
        // checks below serve both cases.
        var page = byEmail ? search : await client.GetAsync(search.Location!.TrimStart('/'));
        var record = byEmail ? await client.GetAsync($"console/players/{userId}") : page;

        // The how text labels the case in the test's name and in this failure message; it does not
        // affect what is tested.
        Assert.True(record.Status == HttpStatusCode.OK, how);
        if (byEmail)
            Assert.Contains($"href=\"/console/players/{userId}\"", search.Text);
        Assert.Contains(p.Email, record.Text);
        Assert.Contains("<span class=\"value\" id=\"balance\">205</span>", record.Text); // 1200 - 1000 + a 30-point claim's 5
        Assert.Contains("<td class=\"num minus\">-1,000</td>", record.Text);
        Assert.Contains("<td class=\"num\">30</td><td class=\"num\">5</td>", record.Text); // the claim: score and coins
        Assert.Contains($"<td class=\"num\">{withdrawal}</td>", record.Text);
    }

    [Fact]
    public async Task An_empty_search_shows_only_the_form_and_an_unknown_player_is_not_found()
    {
        using var client = await fixture.SignedInAsync();

        // The query is a single encoded space, which must be treated as no search at all: the form
        // appears without a "No player has" message.
        var empty = await client.GetAsync("console/players?q=%20");
        var unknown = await client.GetAsync("console/players/987654");

        Assert.Equal(HttpStatusCode.OK, empty.Status);
        Assert.DoesNotContain("No player has", empty.Text);
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        // The page is decoded before comparing, so the check holds whether the curly quotes were
        // sent as characters or as HTML entities.
        Assert.Contains("No player has the id or an e-mail address beginning with \u201c987654\u201d.", WebUtility.HtmlDecode(unknown.Text));
    }

    [Fact]
    public async Task The_overview_figures_follow_the_coins_the_server_moved()
    {
        using var client = await fixture.SignedInAsync();
        // The figures cover everything the shared server has done, so a snapshot is taken first
        // and only the differences are checked.
        var before = JsonNode.Parse((await client.GetAsync("console/figures.json")).Text)!;

        var (_, _, withdrawal) = await fixture.PendingWithdrawalAsync(funded: 1234);
        await client.GetAsync("console/withdrawals");
        await client.PostAsync($"console/withdrawals/{withdrawal}/settle", ("outcome", "rejected"));
        var after = JsonNode.Parse((await client.GetAsync("console/figures.json")).Text)!;
        var overview = await client.GetAsync("console/");

        // Gives how far one figure moved between the two snapshots. The refund adds 1000 to its
        // own figure and not to coins paid, which moves by the 1234 funded; the total withdrawn
        // since start keeps its 1000, while today's falls back to 0.
        long Moved(string key) => after[key]!.GetValue<long>() - before[key]!.GetValue<long>();
        Assert.Equal(1234, Moved("coinsPaidSinceStart"));
        Assert.Equal(1000, Moved("coinsWithdrawnSinceStart"));
        Assert.Equal(1000, Moved("coinsRefundedSinceStart"));
        Assert.Equal(1234, Moved("coinsPaidToday"));
        Assert.Equal(0, Moved("coinsWithdrawnToday")); // refused, so not withdrawn after all
        // Connections and commit times vary from run to run, so these figures are only checked
        // against a lower bound.
        Assert.True(after["openConnections"]!.GetValue<long>() >= 1);
        Assert.True(after["commitMeanMs"]!.GetValue<double>() > 0);
        Assert.Contains("Coins refunded", overview.Text);
    }

    /// <summary>The page a redirect leads to (the notice of an action is shown there).</summary>
    private static async Task<Page> FollowAsync(ConsoleClient client, Page page)
    {
        // Puts the status and notice in the failure message, so a post that was unexpectedly
        // refused shows the server's reason.
        Assert.True(page.Status == HttpStatusCode.Redirect, $"{page.Status}: {page.Notice}");
        // Drops the leading slash so that the path has the same relative form as the others given
        // to the client.
        return await client.GetAsync(page.Location!.TrimStart('/'));
    }

}
