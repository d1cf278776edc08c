using System.Globalization;

namespace vardelle;

/// <summary>Base of every request record: its public fields are the wire fields.</summary>
public class APIRequest
{
}

/// <summary>Base of every response record, with the fields every answer may carry.</summary>
public class APIResponse
{
    public bool success = false;
    public int status = -1000;
    public string? error;
    public int error_code = 0;

    public string AsString() => string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", error_code, error);
}

/// <summary>Wraps an array answer so it can be read as an object.</summary>
public class ResponseDummyArray<T_Data>
{
    public T_Data[]? data;
}
