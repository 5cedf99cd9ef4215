/*
 * Finds the error entry in a reply when only the call's label is known, as in a theory that runs
 * over many calls. FirstError decodes the body into the record for that label, and First takes the
 * head of its error list.
 */
using Zimbrel.Server;

namespace Zimbrel.Tests.Contract;

/// <summary>The app's routing of a reply body by call label to its record, as far as the first error entry.</summary>
public static class AppReplies
{
    /// <summary>
    /// Gives null when the body decodes to nothing or has no error entry; an unknown label throws,
    /// so a mistyped one cannot pass for a reply without errors.
    /// </summary>
    public static ErrorResult? FirstError(string label, string body) => label switch
    {
        "Login" => First(ApiService.ConvertToObject<LoginResponce>(body)?.errorResult),
        "Registration" => First(ApiService.ConvertToObject<RegisterResponce>(body)?.errorResult),
        "GetUserTask" or "UpdateCoinValue" => First(ApiService.ConvertToObject<GetUserTaskResponce>(body)?.errorResult),
        "GetAds" => First(ApiService.ConvertToObject<GetAddsResponce>(body)?.errorResult),
        "GetCoins" => First(ApiService.ConvertToObject<CoinResult>(body)?.errorResult),
        "GetPlans" => First(ApiService.ConvertToObject<GetPlansResponce>(body)?.errorResult),
        "WithdrawCoins" => First(ApiService.ConvertToObject<WithdrawResponce>(body)?.errorResult),
        "GetHistory" => First(ApiService.ConvertToObject<GetHistoryResponce>(body)?.errorResult),
        "SaveUserApp" => First(ApiService.ConvertToObject<SaveUserAppResponce>(body)?.errorResult),
        "SendQuery" => First(ApiService.ConvertToObject<SendQueryResponce>(body)?.errorResult),
        "GetQueryHistory" => First(ApiService.ConvertToObject<QueryHistoryResponce>(body)?.errorResult),
        _ => throw new ArgumentOutOfRangeException(nameof(label), label, "not a call of the app"),
    };

    /// <summary>
    /// The pattern covers a null list as well as an empty one.
    /// </summary>
    private static ErrorResult? First(List<ErrorResult>? errors) => errors is { Count: > 0 } ? errors[0] : null;
}
