/*
 * Interprets parsed YAML scalars by their text, the same way in every culture, and words nodes for
 * messages. TryNumber and TryBool return false for lists, maps and unrecognised text rather than
 * throwing, so the result must be checked before the out value is used.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Dollhunt.Engine.Levels;

/// <summary>Reading plain YAML scalars the way level files mean them.</summary>
internal static class YamlText
{
    public static int LineOf(YamlNode node) => (int)node.Start.Line;

    /// <summary>
    /// Only unquoted text counts: a key with nothing after it is null, while a quoted "null" or ""
    /// stays text.
    /// </summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain or YamlDotNet.Core.ScalarStyle.Any } s
        && (string.IsNullOrEmpty(s.Value) || s.Value is "~" or "null" or "Null" or "NULL");

    /// <summary>How a node reads in a message: 'abc', [1, 2], a list, a map.</summary>
    public static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode { Children.Count: <= 6 } q when q.Children.All(c => c is YamlScalarNode) =>
            "[" + string.Join(", ", q.Children.Select(c => ((YamlScalarNode)c).Value)) + "]",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a map",
        _ => "nothing",
    };

    /// <summary>
    /// Quoting is not checked, so '5' in quotes is a number too. NaN and infinities succeed here;
    /// ValueRules.Allows is what refuses them by range.
    /// </summary>
    public static bool TryNumber(YamlNode node, out double value)
    {
        value = 0;
        if (node is not YamlScalarNode { Value: { } text }) return false;
        switch (text)
        {
            case ".inf" or ".Inf" or ".INF" or "+.inf" or "+.Inf" or "+.INF":
                value = double.PositiveInfinity;
                return true;
            case "-.inf" or "-.Inf" or "-.INF":
                value = double.NegativeInfinity;
                return true;
            case ".nan" or ".NaN" or ".NAN":
                value = double.NaN;
                return true;
        }
        // Accepts a sign, decimal point and exponent but no thousands separator: "1e3" gives 1000,
        // "1,000" fails.
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryBool(YamlNode node, out bool value)
    {
        value = false;
        if (node is not YamlScalarNode { Value: { } text }) return false;
        switch (text)
        {
            case "true" or "True" or "TRUE":
                value = true;
                return true;
            case "false" or "False" or "FALSE":
                // The value is already false from the start; returning true marks it as read.
                return true;
        }
        return false;
    }

    public static string? Scalar(YamlNode node) => node is YamlScalarNode s ? s.Value : null;
}
