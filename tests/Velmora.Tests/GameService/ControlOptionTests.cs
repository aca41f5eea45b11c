/*
 * Parses command lines and environments through DesktopArguments and checks the control scheme or
 * the error that comes out.
 */
using Velmora.framework.core;

namespace Velmora.Tests.GameService;

/// <summary>How the control scheme is chosen: --control, VELMORA_CONTROL, and a value it does not know.</summary>
public sealed class ControlOptionTests
{
    /// <summary>
    /// A null option leaves the command line empty. In the third row "none" is a real choice and
    /// beats the environment's GamePad; case does not matter, as "DPad" shows.
    /// </summary>
    [Theory]
    [InlineData("gamepad", null, TypeControl.GamePad)]
    [InlineData("DPad", null, TypeControl.D_pad)]
    [InlineData("none", "GamePad", TypeControl.None)]
    [InlineData(null, "GamePad", TypeControl.GamePad)]
    [InlineData(null, null, TypeControl.None)]
    public void The_control_scheme_comes_from_the_command_line_over_the_environment(string? option, string? environment, TypeControl expected)
    {
        var env = new Dictionary<string, string?> { ["VELMORA_CONTROL"] = environment };
        // Neither settings path exists, so the outcome rests on the arguments and the environment.
        var a = Velmora.Desktop.DesktopArguments.Parse(option == null ? [] : ["--control", option], env, "/nonexistent/appsettings.json", "/nonexistent/user/appsettings.json");
        Assert.Null(a.Error);
        Assert.Equal(expected, a.Options.Control);
    }

    [Fact]
    public void An_unknown_scheme_is_refused_with_the_values_it_takes()
    {
        var a = Velmora.Desktop.DesktopArguments.Parse(["--control", "joystick"], new Dictionary<string, string?>(), "/nonexistent/appsettings.json", "/nonexistent/user/appsettings.json");
        Assert.Equal("The option --control needs none, gamepad or dpad (see --help)", a.Error);
    }
}
