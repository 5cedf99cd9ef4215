/*
 * Walks one operator session through a real browser against a running server, checking each result
 * both on the page and through the app's own calls. The test first seeds two pending withdrawals
 * and one help query and opens a push stream, then signs in and works through the console's
 * sections in turn. Go moves between sections, Press handles buttons that ask a question, and Snap
 * checks texts and saves a picture whose path is kept for the end. The steps share one server
 * state, so their order matters: later figures and balances depend on what earlier steps settled
 * or refused.
 */
using OpenQA.Selenium;
using StbImageSharp;

namespace Zimbrel.Console.Tests;

/// <summary>An operator's day in a real browser on the real server: every page, every action, checked where the player sees it.</summary>
public sealed class DailyRoundTests(ConsoleBrowser browser) : IClassFixture<ConsoleBrowser>
{
    private IWebDriver Driver => browser.Driver;

    private ServerFixture Server => browser.Server;

    [BrowserFact]
    public async Task The_daily_round_settles_refuses_answers_pushes_edits_a_plan_and_looks_up_a_player()
    {
        // The order of these two calls matters: the first withdrawal is settled and ends at 500
        // coins, the second is refused and returns to 1500.
        var (paid, paidId) = await PendingWithdrawalAsync("Asha Verma", "9123456789");
        var (refused, _) = await PendingWithdrawalAsync("Karan Mehta", "9876501234");
        var asking = Player.New("Meera");
        await Server.App.RegisteredAsync(asking);
        await Server.App.CallAsync("SendQuery", ("email", asking.Email), ("googleUserId", asking.GoogleUserId),
            ("query", "I played 20 rounds yesterday but my coins did not go up. Can you check?"));
        // The 60 seconds start here, not at the read, so the sign-in, withdrawal and query steps
        // before the push message use up part of them.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // The stream must be open before the push is sent, because the page is later expected to
        // report exactly one subscriber reached.
        using var feed = await PushStream.OpenAsync(Server.App.Http, "stacknotification", null, cancel.Token);
        var shots = new List<string>();

        // Signing in: any page leads to the sign-in first.
        Driver.Navigate().GoToUrl(browser.Url("console/withdrawals"));
        browser.Until(d => d.Url.EndsWith("/console/signin", StringComparison.Ordinal));
        shots.Add(Snap("01-signin", "Sign in", "Operator token"));
        Driver.FindElement(By.Id("token")).SendKeys(ServerFixture.Token);
        Driver.FindElement(By.CssSelector("form button[type=submit]")).Click();
        // The exact figure 2 holds only while the server has no pending withdrawals besides the
        // two seeded above.
        browser.Until(d => d.FindElement(By.CssSelector("[data-figure=pendingWithdrawals]")).Text == "2");
        shots.Add(Snap("02-overview", "Pending withdrawals", "Coins withdrawn today", "Open push streams"));

        // Withdrawals: settle the oldest, refuse the next; each asks first.
        Go("Withdrawals", "Pending withdrawals");
        shots.Add(Snap("03-withdrawals", "Asha Verma", "9123456789", "Karan Mehta", "Settle", "Refuse"));
        // The row is picked by withdrawal id, so this settles the first player's request wherever
        // it stands in the table.
        Press($"#withdrawal-{paidId} button.primary", expectQuestion: "as paid?");
        browser.Until(d => browser.MainText.Contains($"Withdrawal {paidId} is settled as paid"));
        // With the first request settled, the remaining one is the top row, so it can be reached
        // by position. The reason must be typed before the button submits the form.
        Driver.FindElement(By.CssSelector("tbody tr:first-child input.reason")).SendKeys("This Paytm number is not in use.");
        Press("tbody tr:first-child button.danger", expectQuestion: "refund the coins?");
        browser.Until(d => browser.MainText.Contains("are back in the player's wallet"));
        shots.Add(Snap("04-withdrawals-done", "No withdrawal is waiting."));
        // Settling keeps the coins spent: 1500 funded less 1000 for plan 1 leaves 500. Refusing
        // gives the 1000 back, hence 1500 on the next line.
        Assert.Equal(500, Reply.Balance(await Server.App.TaskAsync(paid)));
        Assert.Equal(1500, Reply.Balance(await Server.App.TaskAsync(refused)));
        // The reason typed by the operator must reach the player's withdrawal history word for
        // word.
        Assert.Equal("This Paytm number is not in use.", (await Server.App.HistoryAsync(refused))["result"]![0]!["withdrawmessage"]!.GetValue<string>());

        // Help queries: the answer reaches the player's history.
        Go("Help queries", "Help queries");
        shots.Add(Snap("05-queries", "Meera", "I played 20 rounds yesterday", "Send answer"));
        Driver.FindElement(By.CssSelector("article.query textarea")).SendKeys("Your 20 rounds are counted now; the coins are in your wallet.");
        Driver.FindElement(By.CssSelector("article.query button")).Click();
        browser.Until(d => browser.MainText.Contains("is answered"));
        var history = (await Server.App.CallAsync("GetQueryHistory", ("email", asking.Email), ("googleUserId", asking.GoogleUserId)))["result"]![0]!;
        Assert.Equal("Answered: Your 20 rounds are counted now; the coins are in your wallet.", history["status"]!.GetValue<string>());

        // A push message reaches the subscriber on the app's topic.
        Go("Push", "Push message");
        Driver.FindElement(By.Id("title")).SendKeys("Double coins this weekend");
        Driver.FindElement(By.Id("body")).SendKeys("Every round pays twice until Sunday night.");
        Press("form.card button.primary", expectQuestion: "Send this push message");
        browser.Until(d => browser.MainText.Contains("reached 1 subscriber"));
        shots.Add(Snap("06-push", "reached 1 subscriber", "Double coins this weekend", "Sent lately"));
        // Reading the stream proves the message was delivered to a client, beyond the count the
        // page shows.
        var (_, message) = await feed.NextAsync(cancel.Token);
        Assert.Equal("Double coins this weekend", message["title"]!.GetValue<string>());

        // The catalogue: plan 2 costs 2400 coins from now on.
        Go("Catalogue", "Catalogue");
        // Finds the row by the value of its id input, so the order of the table does not matter;
        // Single fails the test if plan 2 is missing or listed twice.
        var planRow = Driver.FindElements(By.CssSelector("#plans tbody tr"))
            .Single(row => row.FindElement(By.CssSelector("input[name$='.id']")).GetAttribute("value") == "2");
        var coins = planRow.FindElement(By.CssSelector("input[name$='.coins']"));
        // Without clearing, the typed digits would be added to the price already in the box.
        coins.Clear();
        coins.SendKeys("2400");
        Driver.FindElement(By.CssSelector("#plans button.primary")).Click();
        browser.Until(d => browser.MainText.Contains("The withdrawal plans are saved."));
        shots.Add(Snap("07-catalogue", "Withdrawal plans", "Offers", "Reward bands", "Advert ids", "Referral bonus"));
        // Reads the plans back the way the app does, where both id and price are strings, so the
        // saved price is checked outside the console.
        var plans = (await Server.App.CallAsync("GetPlans"))["result"]!.AsArray();
        Assert.Contains(plans, p => p!["planid"]!.GetValue<string>() == "2" && p["plancoin"]!.GetValue<string>() == "2400");

        // A player's page, found by e-mail.
        Go("Players", "Players");
        Driver.FindElement(By.Id("q")).SendKeys(paid.Email);
        Driver.FindElement(By.CssSelector("form.search button")).Click();
        // The wait returns the link it found, which is then clicked; the search result may take a
        // moment to appear.
        browser.Until(d => d.FindElement(By.LinkText(paid.Email))).Click();
        browser.Until(d => d.FindElement(By.Id("balance")).Text == "500");
        shots.Add(Snap("08-player", "Asha Verma", "Withdrawals", "Paid", "Ledger", "-1,000"));

        // The overview reads its figures again by itself.
        Go("Overview", "Overview");
        // Nothing is clicked between this reading and the changed one, so only the page's own
        // refresh can end the wait.
        var requests = Driver.FindElement(By.CssSelector("[data-figure=requests]")).Text;
        browser.Until(d => d.FindElement(By.CssSelector("[data-figure=requests]")).Text != requests);
        // Both seeded withdrawals are decided by now, so the count has gone from 2 to 0.
        Assert.Equal("0", Driver.FindElement(By.CssSelector("[data-figure=pendingWithdrawals]")).Text);

        Driver.FindElement(By.CssSelector(".signout button")).Click();
        browser.Until(d => browser.MainText.Contains("You have signed out."));

        Assert.Empty(browser.BrowserErrors());
        // Pictures are judged last, so a poor one does not hide a failure in the round itself; the
        // message names the picture.
        Assert.All(shots, shot =>
        {
            using var stream = File.OpenRead(shot);
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            var verdict = Zimbrel.ScreenshotCheck.Picture.JudgeScreen(image.Data, image.Width, image.Height);
            Assert.True(verdict.Passed, $"{Path.GetFileName(shot)}: {verdict.Summary}");
        });
    }

    /// <summary>Follows a section link and waits for its page.</summary>
    private void Go(string link, string heading)
    {
        Driver.FindElement(By.LinkText(link)).Click();
        // The heading must match exactly, and it can differ from the link's text, as with
        // Withdrawals and Pending withdrawals.
        browser.Until(d => d.FindElement(By.TagName("h1")).Text == heading);
    }

    /// <summary>Checks that the page shows each text, then saves its screenshot.</summary>
    private string Snap(string name, params string[] texts)
    {
        // Reads the page once without waiting, so callers must first wait for the state they want
        // to capture.
        var shown = Driver.FindElement(By.TagName("body")).Text;
        Assert.All(texts, text => Assert.Contains(text, shown));
        return browser.Shot(name);
    }

    /// <summary>Presses a button whose form asks first, checks the question and says yes.</summary>
    private void Press(string css, string expectQuestion)
    {
        Driver.FindElement(By.CssSelector(css)).Click();
        // The dialog has to be answered before the driver can work with the page again, so every
        // use of a confirming button goes through here.
        var alert = browser.Until(d => d.SwitchTo().Alert());
        Assert.Contains(expectQuestion, alert.Text);
        alert.Accept();
    }

    /// <summary>
    /// Registers a player, funds 1500 coins and asks for plan 1, leaving one request pending. The
    /// reply carries the withdrawal id as a string, parsed here so it can be used in selectors and
    /// messages.
    /// </summary>
    private async Task<(Player Player, long WithdrawalId)> PendingWithdrawalAsync(string name, string paytm)
    {
        var p = Player.New("P") with { Name = name };
        var userId = (await Server.App.RegisteredAsync(p))["userid"]!.GetValue<long>();
        await Server.FundAsync(p, userId, 1500);
        var reply = await Server.App.WithdrawAsync(p, "1", paytm);
        return (p, long.Parse(reply["result"]![0]!["withdrawid"]!.GetValue<string>()));
    }
}
