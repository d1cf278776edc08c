namespace vardelle;

/// <summary>The character's stable care as last loaded, kept up to date by purchases.</summary>
public sealed class StableCareModel(APIResponseStableCareGet data)
{
    public readonly APIResponseStableCareGet data = data;

    public int DaysLeft => data.days_left;
    public bool HaveStableCare => data.days_left > 0;
    public int CostPerDay => data.cost_per_day;

    public void Merge(APIResponseStableCarePost post) => data.days_left = post.days_left;
}
