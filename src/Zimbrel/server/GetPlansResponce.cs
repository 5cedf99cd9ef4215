namespace Zimbrel.Server;

/// <summary>Reply to GetPlans. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class GetPlansResponce
{
    public List<ErrorResult>? errorResult;

    public List<lstOfPlans>? result;
}
