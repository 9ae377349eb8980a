/*
 * Loads the settings, prepares the data folder and hands both to the run; help exits with 0 before
 * the folder is prepared, a SettingsException with 2.
 */
using Tovrik.Desktop;
using Tovrik.Desktop.Bench;

BootBench.MarkMain();

DesktopSettings settings;
string dataFolder;
try
{
    settings = DesktopSettings.Load(args);
    if (settings.Mode == RunMode.Help)
    {
        Console.WriteLine(DesktopSettings.Usage);
        return 0;
    }
    dataFolder = settings.PrepareDataFolder();
    settings.ApplyToClient();
}
catch (SettingsException e)
{
    Console.Error.WriteLine("Tovrik: " + e.Message);
    return 2;
}

return DesktopProgram.Run(settings, dataFolder);
