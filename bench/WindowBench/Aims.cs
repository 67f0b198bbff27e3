using System.Globalization;

namespace WindowBench;

/// <summary>The aims for the window, and one line per figure saying whether it is met or how far off it is.</summary>
internal static class Aims
{
    public const double WindowFrameRatio = 2.0;
    public const double StartupRatio = 2.0;
    public const double MemoryRatio = 1.4;

    /// <summary>A ratio to the empty window against its aim (NaN: none, only the bytes count), and the bytes, whose aim is 0.</summary>
    public static string Verdict(string label, double ratio, double aim, long bytes)
    {
        string frame = double.IsNaN(aim) ? string.Empty : Ratio(ratio, aim) + "; ";
        string allocated = bytes == 0
            ? "nothing allocated: met"
            : string.Create(CultureInfo.InvariantCulture, $"{bytes} B allocated: NOT MET");
        return $"  {label,-22} {frame}{allocated}";
    }

    public static string Verdict(string label, double ratio, double aim) => $"  {label,-22} {Ratio(ratio, aim)}";

    private static string Ratio(double ratio, double aim) => ratio <= aim
        ? string.Create(CultureInfo.InvariantCulture, $"{ratio:0.00}x, aim {aim:0.0#}x or less: met")
        : string.Create(CultureInfo.InvariantCulture, $"{ratio:0.00}x, aim {aim:0.0#}x or less: NOT MET ({ratio / aim:0.00} times the aim)");
}
