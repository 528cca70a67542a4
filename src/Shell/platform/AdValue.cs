namespace Shell;

/// <summary>The revenue of one ad display: micro units of the currency, with how exact the figure is.</summary>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode, AdValuePrecision Precision);

/// <summary>How an ad value was found.</summary>
public enum AdValuePrecision { Unknown, Estimated, PublisherProvided, Precise }
