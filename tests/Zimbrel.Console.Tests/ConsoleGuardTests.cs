using System.Net;

namespace Zimbrel.Console.Tests;

/// <summary>Who may reach the console and with what, over real HTTP on the real server.</summary>
public sealed class ConsoleGuardTests(ConsoleServerFixture fixture) : IClassFixture<ConsoleServerFixture>
{
    /// <summary>
    /// The JSON figures stand beside the HTML pages because they must send a caller without a
    /// session to the sign-in just the same.
    /// </summary>
    public static TheoryData<string> Pages => ["console/", "console/withdrawals", "console/queries", "console/push", "console/catalog",
        "console/players", "console/players/1", "console/figures.json"];

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task Without_a_session_cookie_every_page_sends_to_the_sign_in(string path)
    {
        using var client = fixture.NewClient();

        var page = await client.GetAsync(path);
        // ConsoleClient follows no redirect, so the test takes the step itself. An answer without
        // a Location header fails here with a null reference, before the asserts run.
        var signIn = await client.GetAsync(page.Location!.TrimStart('/'));

        Assert.Equal(HttpStatusCode.Redirect, page.Status);
        Assert.Equal("/console/signin", page.Location);
        Assert.Contains("Operator token", signIn.Text);
    }

    /// <summary>
    /// Both attempts come from the default address, so the wrong one counts there as one of the
    /// three failures allowed. The empty notice on the first form shows that the later one was
    /// caused by the wrong token.
    /// </summary>
    [Fact]
    public async Task Signing_in_sets_a_strict_http_only_cookie_that_lasts_the_session_and_opens_the_pages()
    {
        using var client = fixture.NewClient();

        var form = await client.GetAsync("console/signin");
        var wrong = await client.SignInAsync("not-the-token");
        var right = await client.SignInAsync(ServerFixture.Token);
        var overview = await client.GetAsync("console/");

        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Equal("", form.Notice);
        Assert.Equal("bad: That is not the operator token.", wrong.Notice);
        Assert.Equal(HttpStatusCode.Redirect, right.Status);
        // Single fails when the cookie is missing or set twice. Lower-casing lets the checks
        // ignore how the server spells the attributes. With 30 session minutes the expected
        // lifetime is max-age=1800.
        var cookie = right.SetCookies.Single(c => c.StartsWith("zimbrel-console=", StringComparison.Ordinal)).ToLowerInvariant();
        Assert.Contains("httponly", cookie);
        Assert.Contains("samesite=strict", cookie);
        Assert.Contains("path=/console", cookie);
        Assert.Contains($"max-age={ConsoleServerFixture.SessionMinutes * 60}", cookie);
        Assert.DoesNotContain("secure", cookie); // plain HTTP here; HTTPS requests get Secure
        Assert.Equal(HttpStatusCode.OK, overview.Status);
        Assert.Contains("Pending withdrawals", overview.Text);
    }

    public static TheoryData<string, string?, bool> TlsProxies => new()
    {
        // who sends X-Forwarded-Proto: https, from where; whether the cookie is Secure
        { "a trusted proxy that ended TLS", ConsoleServerFixture.Proxy, true },
        { "a caller that is no proxy", null, false },
    };

    [Theory]
    [MemberData(nameof(TlsProxies))]
    public async Task Behind_a_trusted_proxy_that_ended_tls_the_cookies_are_secure(string who, string? peer, bool secure)
    {
        using var client = fixture.NewClient(peer);
        client.Headers.Add("X-Forwarded-Proto", "https");
        // Names a local client behind the proxy. A foreign address here would be refused by the
        // rule that the console answers only on this machine, as the Callers rows show.
        client.Headers.Add("X-Forwarded-For", "127.0.0.1");

        var form = await client.GetAsync("console/signin");

        var cookie = form.SetCookies.Single(c => c.StartsWith("zimbrel-console-signin=", StringComparison.Ordinal)).ToLowerInvariant();
        // The leading "; " matches the attribute and not a piece of the cookie's name or value.
        // Comparing with the flag checks both directions: present for the proxy, absent for the
        // other caller.
        Assert.True(cookie.Contains("; secure", StringComparison.Ordinal) == secure, who);
    }

    /// <summary>
    /// Covers the form, a page behind the session and a script file. The client is signed in
    /// because "console/" would otherwise answer with a redirect and fail the check for OK.
    /// </summary>
    [Theory]
    [InlineData("console/signin")]
    [InlineData("console/")]
    [InlineData("console/console.js")]
    public async Task Every_answer_forbids_frames_and_foreign_or_inline_script(string path)
    {
        using var client = await fixture.SignedInAsync();

        var page = await client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, page.Status);
        var policy = page.Headers["Content-Security-Policy"];
        Assert.Contains("script-src 'self'", policy);
        Assert.Contains("frame-ancestors 'none'", policy);
        Assert.DoesNotContain("unsafe-inline", policy);
        Assert.Equal("DENY", page.Headers["X-Frame-Options"]);
        Assert.Equal("nosniff", page.Headers["X-Content-Type-Options"]);
        Assert.Equal("no-store", page.Headers["Cache-Control"]);
        Assert.DoesNotContain("<script>", page.Text); // no inline script for the policy to forbid
        Assert.DoesNotContain("style=", page.Text);
    }

    public static TheoryData<string, bool> MissingTokens => new()
    {
        { "no form token at all", false },
        { "the token of another session", true },
    };

    /// <summary>
    /// Operator A has a valid session in both cases, so only the form token can cause the refusal.
    /// The withdrawal is read back from the database because a 403 alone would not prove that
    /// nothing was settled.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingTokens))]
    public async Task A_post_without_its_sessions_form_token_is_refused_and_changes_nothing(string what, bool otherSession)
    {
        var (_, _, withdrawal) = await fixture.PendingWithdrawalAsync();
        using var operatorA = await fixture.SignedInAsync();
        using var operatorB = await fixture.SignedInAsync();
        var fields = new List<KeyValuePair<string, string>> { new("outcome", "paid") };
        // SignedInAsync reads "console/" after signing in, so this is a real token from a page of
        // B's session. Passing withToken: false below keeps the client from adding A's own valid
        // token.
        if (otherSession)
            fields.Add(new("_csrf", operatorB.FormToken));

        var page = await operatorA.PostAsync($"console/withdrawals/{withdrawal}/settle", fields, withToken: false);

        Assert.True(page.Status == HttpStatusCode.Forbidden, what);
        Assert.Contains("did not come from this console session", page.Text);
        Assert.Equal("Pending", Status(withdrawal));
    }

    /// <summary>
    /// The operator token is right, but the sign-in form was never fetched, so the client has no
    /// token taken from it. The refusal therefore rests on the form and not on the operator token.
    /// </summary>
    [Fact]
    public async Task A_sign_in_without_the_sign_in_forms_token_is_refused()
    {
        using var client = fixture.NewClient();

        var page = await client.PostAsync("console/signin", ("token", ServerFixture.Token));

        Assert.Equal(HttpStatusCode.Forbidden, page.Status);
        Assert.DoesNotContain(page.SetCookies, c => c.StartsWith("zimbrel-console=", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_post_without_a_session_is_sent_to_the_sign_in_and_changes_nothing()
    {
        var (_, _, withdrawal) = await fixture.PendingWithdrawalAsync();
        using var client = fixture.NewClient();

        // This client has read no page, so the post carries no token of a session either. The
        // expected answer is still the redirect and not the 403 for a bad form token: the missing
        // session decides first.
        var page = await client.PostAsync($"console/withdrawals/{withdrawal}/settle", ("outcome", "paid"));

        Assert.Equal(HttpStatusCode.Redirect, page.Status);
        Assert.Equal("/console/signin", page.Location);
        Assert.Equal("Pending", Status(withdrawal));
    }

    public static TheoryData<string, string, string?> Callers => new()
    {
        { "the world through a trusted proxy", ConsoleServerFixture.Proxy, "203.0.113.9" },
        { "the world behind a forged local hop", ConsoleServerFixture.Proxy, "127.0.0.1, 203.0.113.9" },
    };

    [Theory]
    [MemberData(nameof(Callers))]
    public async Task A_caller_from_another_machine_is_refused_even_with_a_session(string who, string peer, string? forwarded)
    {
        using var local = await fixture.SignedInAsync();
        using var remote = fixture.NewClient(peer);
        remote.Headers.Add("X-Forwarded-For", forwarded);
        // Hands over a working session, so the refusal of "console/" can only come from where the
        // caller is, not from a missing sign-in.
        foreach (Cookie cookie in local.Cookies.GetAllCookies())
            remote.Cookies.Add(cookie);

        var signIn = await remote.GetAsync("console/signin");
        var overview = await remote.GetAsync("console/");

        Assert.True(signIn.Status == HttpStatusCode.Forbidden, who);
        Assert.Equal(HttpStatusCode.Forbidden, overview.Status);
        Assert.Contains("The console answers only on this machine.", overview.Text);
    }

    [Fact]
    public async Task Failed_sign_ins_lock_the_address_out_for_a_while_even_with_the_right_token_and_other_addresses_go_on()
    {
        using var guesser = fixture.NewClient("127.0.0.5");
        using var neighbour = fixture.NewClient("127.0.0.6");
        for (var i = 0; i < ConsoleServerFixture.SignInFailures; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await guesser.SignInAsync($"guess-{i}")).Status);

        var locked = await guesser.SignInAsync(ServerFixture.Token);
        var other = await neighbour.SignInAsync(ServerFixture.Token);
        // Moves to 9:30 of the 10-minute lock. The 30 seconds left are reported as 1 minute, so
        // the wait is rounded up. The next step reaches exactly 10:00, where sign-in works again:
        // the attempt made at 9:30 did not prolong the lock.
        fixture.Clock.Advance(TimeSpan.FromMinutes(ConsoleServerFixture.LockMinutes) - TimeSpan.FromSeconds(30));
        var lastMinute = await guesser.SignInAsync(ServerFixture.Token);
        fixture.Clock.Advance(TimeSpan.FromSeconds(30));
        var later = await guesser.SignInAsync(ServerFixture.Token);

        Assert.Equal(HttpStatusCode.TooManyRequests, locked.Status);
        Assert.Contains($"Too many failed sign-ins from this address. Try again in {ConsoleServerFixture.LockMinutes} minutes.", locked.Text);
        Assert.Equal($"{ConsoleServerFixture.LockMinutes * 60}", locked.Headers["Retry-After"]);
        Assert.DoesNotContain(locked.SetCookies, c => c.StartsWith("zimbrel-console=", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.Redirect, other.Status);
        Assert.Equal("bad: Too many failed sign-ins from this address. Try again in 1 minute.", lastMinute.Notice);
        Assert.Equal(HttpStatusCode.Redirect, later.Status);
    }

    [Fact]
    public async Task The_failure_count_starts_over_after_a_sign_in_and_once_its_period_has_passed()
    {
        using var afterSuccess = fixture.NewClient("127.0.0.7");
        using var afterPeriod = fixture.NewClient("127.0.0.8");
        // With a limit of 3 this is 2 failures a round. Had the first two still counted, the first
        // wrong token of the second round would be the third failure and the next would get 429
        // instead of the expected 401.
        var almost = ConsoleServerFixture.SignInFailures - 1;
        for (var i = 0; i < almost; i++)
        {
            await afterSuccess.SignInAsync("wrong");
            await afterPeriod.SignInAsync("wrong");
        }
        await afterSuccess.SignInAsync(ServerFixture.Token);
        fixture.Clock.Advance(TimeSpan.FromMinutes(ConsoleServerFixture.LockMinutes));

        for (var i = 0; i < almost; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await afterSuccess.SignInAsync("wrong")).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await afterPeriod.SignInAsync("wrong")).Status);
        }
        Assert.Equal(HttpStatusCode.Redirect, (await afterSuccess.SignInAsync(ServerFixture.Token)).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await afterPeriod.SignInAsync(ServerFixture.Token)).Status);
    }

    [Fact]
    public async Task A_post_that_is_no_form_is_refused_as_unreadable()
    {
        using var client = await fixture.SignedInAsync();
        // A bare HttpClient is needed because ConsoleClient posts only form-encoded bodies. The
        // session cookie is copied over by hand so that the request gets past the session check
        // and fails on its JSON body, with 400.
        using var http = new HttpClient { BaseAddress = fixture.Server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, "console/push") { Content = new StringContent("{\"title\":\"x\"}", System.Text.Encoding.UTF8, "application/json") };
        request.Headers.Add("Cookie", $"zimbrel-console={client.Cookies.GetAllCookies().Single(c => c.Name == "zimbrel-console").Value}");

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("This form could not be read", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_session_ends_when_its_time_is_up_and_the_sign_in_says_so()
    {
        using var client = await fixture.SignedInAsync();
        // The page at 29:59 is served, yet one second later the session is over, so using it does
        // not extend it. Only the server's clock moves; the client's cookie jar still holds the
        // cookie and sends it, leaving the server to judge its age.
        fixture.Clock.Advance(TimeSpan.FromMinutes(ConsoleServerFixture.SessionMinutes) - TimeSpan.FromSeconds(1));
        var before = await client.GetAsync("console/");
        fixture.Clock.Advance(TimeSpan.FromSeconds(1));

        var after = await client.GetAsync("console/");
        var signIn = await client.GetAsync(after.Location!.TrimStart('/'));

        Assert.Equal(HttpStatusCode.OK, before.Status);
        Assert.Equal(HttpStatusCode.Redirect, after.Status);
        Assert.Contains("Your session has expired. Sign in again.", signIn.Text);
    }

    [Fact]
    public async Task Signing_out_ends_the_session_for_its_cookie_too()
    {
        using var client = await fixture.SignedInAsync();
        // Taken before the sign-out, whose answer expires the cookie and so removes it from the
        // jar. Putting it back afterwards shows that the server has ended the session, not merely
        // asked the browser to forget it.
        var kept = client.Cookies.GetAllCookies().Single(c => c.Name == "zimbrel-console");

        var signedOut = await client.PostAsync("console/signout");
        client.Cookies.Add(kept);
        var after = await client.GetAsync("console/");

        Assert.Equal("good: You have signed out.", signedOut.Notice);
        Assert.Contains(signedOut.SetCookies, c => c.StartsWith("zimbrel-console=;", StringComparison.Ordinal) && c.Contains("expires=Thu, 01 Jan 1970"));
        Assert.Equal(HttpStatusCode.Redirect, after.Status);
    }

    /// <summary>
    /// Reads the stored status directly, independent of what the console's pages say. An unknown id
    /// yields null despite the "!", which then fails the comparison with "Pending".
    /// </summary>
    private string Status(long withdrawal) =>
        fixture.ReadDatabase(c =>
        {
            using var command = c.CreateCommand();
            command.CommandText = $"SELECT status FROM withdrawals WHERE id = {withdrawal}";
            return (string)command.ExecuteScalar()!;
        });
}
