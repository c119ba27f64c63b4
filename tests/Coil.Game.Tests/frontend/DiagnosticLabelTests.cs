/*
 * Pins down how the two kinds of status code share one label.
 */
using Xunit;

namespace Coil.Game.Tests.Frontend;

public sealed class DiagnosticLabelTests
{
    /// <summary>
    /// A trailing remote config code is swapped and a crash reporting code before it survives; with
    /// no such code the new one is appended, even to an empty label.
    /// </summary>
    [Theory]
    [InlineData("v1.1.5_ci_rft", "ra", "v1.1.5_ci_ra")]
    [InlineData("v1.1.5_ci_rfu", "rf", "v1.1.5_ci_rf")]
    [InlineData("v1.1.5_ca_rde", "ri", "v1.1.5_ca_ri")]
    [InlineData("v1.1.5_ca_rce", "rc", "v1.1.5_ca_rc")]
    [InlineData("v1.1.5_ca_rs", "ra", "v1.1.5_ca_ra")]
    [InlineData("v1.1.5", "ri", "v1.1.5_ri")]
    [InlineData("", "rp", "_rp")]
    public void A_remote_config_code_replaces_only_the_previous_remote_config_code(string before, string code, string after) =>
        Assert.Equal(after, DiagnosticLabel.WithRemoteConfigCode(before, code));

    /// <summary>
    /// Everything from the first underscore on is dropped, remote config codes included, and null
    /// counts as an empty label.
    /// </summary>
    [Theory]
    [InlineData("v1.1.5_ri", "_ci", "v1.1.5_ci")]
    [InlineData("v1.1.5_ci_rf", "_c1", "v1.1.5_c1")]
    [InlineData("v1.1.5", "_ci", "v1.1.5_ci")]
    [InlineData(null, "_cna", "_cna")]
    public void A_crash_reporting_code_cuts_at_the_first_underscore(string? before, string code, string after) =>
        Assert.Equal(after, DiagnosticLabel.WithCrashReportingCode(before, code));
}
