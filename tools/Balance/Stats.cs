namespace Waystation.Balance;

/// <summary>Medians and spreads over a handful of runs.</summary>
public static class Stats
{
    /// <summary>The value below which a share <paramref name="q"/> of the values lie, interpolated; NaN for none.</summary>
    public static double Quantile(IEnumerable<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    public static double Median(IEnumerable<double> values) => Quantile(values, 0.5);

    /// <summary>"median (min–max)" with <paramref name="format"/>; "–" for no values.</summary>
    public static string Spread(IEnumerable<double> values, string format = "0")
    {
        var v = values.ToArray();
        if (v.Length == 0) return "–";
        string F(double x) => x.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
        return v.Min() == v.Max() ? F(v[0]) : $"{F(Median(v))} ({F(v.Min())}–{F(v.Max())})";
    }
}
