/*
 * Sends operator requests over a given HttpClient and returns the status with the parsed JSON
 * body. GetAsync, PostAsync and PutAsync all go through SendAsync; the catalogue readers fetch the
 * whole catalogue and pick one list out of it. SendAsync leaves the judgement of the status to the
 * caller, while PutAsync and the catalogue readers assert 200 themselves. The HttpClient belongs
 * to the caller and is not disposed here.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zimbrel.RewardServer.Tests;

/// <summary>Calls the operator API with (or, for refusal tests, without) the bearer token.</summary>
public sealed class OperatorClient(HttpClient http, string? token)
{
    public async Task<(HttpStatusCode Status, JsonNode? Body)> SendAsync(HttpMethod method, string path, object? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        // A null token sends no Authorization header at all, which is a different case from
        // sending a wrong one.
        if (token is not null)
            request.Headers.Authorization = new("Bearer", token);
        if (body is not null)
            request.Content = JsonContent.Create(body);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // JsonNode.Parse throws on empty text, so a reply without a body becomes null.
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    public Task<(HttpStatusCode Status, JsonNode? Body)> GetAsync(string path) => SendAsync(HttpMethod.Get, path);

    public Task<(HttpStatusCode Status, JsonNode? Body)> PostAsync(string path, object body) => SendAsync(HttpMethod.Post, path, body);

    public async Task<JsonNode?> PutAsync(string path, object body)
    {
        var (status, reply) = await SendAsync(HttpMethod.Put, path, body);
        // The path, status and reply go into the failure message, since a bare status would not
        // say what the server objected to.
        Assert.True(status == HttpStatusCode.OK, $"{path}: {status} {reply}");
        return reply;
    }

    public Task<List<CatalogOffer>> OffersAsync() => CatalogListAsync<CatalogOffer>("offers");

    public Task<List<CatalogBand>> BandsAsync() => CatalogListAsync<CatalogBand>("bands");

    public Task<List<CatalogPlan>> PlansAsync() => CatalogListAsync<CatalogPlan>("plans");

    /// <summary>One list of the catalogue, in the shape its PUT takes back (the row ids left out).</summary>
    private async Task<List<T>> CatalogListAsync<T>(string list)
    {
        var (status, catalog) = await GetAsync("operator/catalog");
        Assert.True(status == HttpStatusCode.OK, $"operator/catalog: {status} {catalog}");
        // The Web options match the camelCase keys to the record's properties, and keys without a
        // property are skipped.
        return catalog![list].Deserialize<List<T>>(JsonSerializerOptions.Web)!;
    }
}

public sealed record CatalogOffer(string Package, string Name, string Url, int Coins, bool Active);

public sealed record CatalogBand(int Min, int Max, int Coins);

/// <summary>
/// Unlike offers and bands, a plan keeps its Id, the number a player names when withdrawing.
/// </summary>
public sealed record CatalogPlan(int Id, int Coins, string Rupees, string PaymentType, bool Active);
