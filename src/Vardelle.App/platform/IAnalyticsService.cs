namespace vardelle;

/// <summary>One named value of an analytics event: a text, a whole number or a floating-point number.</summary>
public readonly struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value) { Name = name; Value = value; }
    public AnalyticsParameter(string name, long value) { Name = name; Value = value; }
    public AnalyticsParameter(string name, double value) { Name = name; Value = value; }

    public string Name { get; }

    /// <summary>A string, a long or a double.</summary>
    public object Value { get; }
}

/// <summary>The platform's usage-analytics service. Called on the main thread only.</summary>
public interface IAnalyticsService
{
    /// <summary>The service's standard screen-view event.</summary>
    void LogScreenView(string screenName, string screenClass);

    /// <summary>A named event with its parameters in the given order (possibly none).</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>
    /// The address of this installation's data-privacy page, where the user sees and deletes what was recorded.
    /// Fails with the reason as the exception's message; may finish on any thread.
    /// </summary>
    /// <param name="language">The website's language code for the page.</param>
    Task<string> FetchDataPrivacyUrlAsync(string language) =>
        Task.FromException<string>(new NotSupportedException("This analytics service has no data-privacy page."));
}
