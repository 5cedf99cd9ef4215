namespace Zimbrel.Server;

/// <summary>A reward band: scores from min to max earn coin coins. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class RewardApp
{
    public int id;

    public int min;

    public int max;

    public int coin;
}
