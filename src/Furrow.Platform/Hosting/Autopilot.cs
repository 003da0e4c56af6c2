namespace Furrow.Platform.Hosting;

/// <summary>
/// A component that can drive its level by itself (a demo or a test run): the window host turns it on with
/// <see cref="AppSettings.Autopilot"/> and says so in the log when the loaded scene has none.
/// </summary>
public interface IAutopilot
{
}
