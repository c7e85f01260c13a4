namespace ClientFramework;

/// <summary>Query values are percent-encoded so that '&amp;', '#', spaces and the like cannot change the request.</summary>
public static class UrlQuery
{
    public static string Escape(string? value) => string.IsNullOrEmpty(value) ? "" : Uri.EscapeDataString(value);

    public static string Escape(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
