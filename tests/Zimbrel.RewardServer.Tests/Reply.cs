/*
 * Reads single fields from the first element of a reply's arrays; a missing array or field throws,
 * failing the test there.
 */
using System.Text.Json.Nodes;

namespace Zimbrel.RewardServer.Tests;

/// <summary>Helpers over replies.</summary>
public static class Reply
{
    public static int Code(JsonNode reply) => reply["errorResult"]![0]!["errorcode"]!.GetValue<int>();

    public static string Message(JsonNode reply) => reply["errorResult"]![0]!["errormsg"]!.GetValue<string>();

    public static int Balance(JsonNode reply) => reply["walletEntity"]![0]!["walletamount"]!.GetValue<int>();
}
