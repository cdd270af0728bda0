/*
 * Writes log messages to standard error and answers a text lookup with the key itself, so callers
 * run without a loaded table.
 */
namespace Zenthrall.Platform;
public static class Log
{
    public static void Info(string m) => Console.Error.WriteLine(m);
    public static void Warn(string m) => Console.Error.WriteLine(m);
    public static void Error(string m, Exception ex = null) => Console.Error.WriteLine(m);
}
public static class Localization
{
    public static event Action LanguageChanged;
    public static string Language = "English";
    public static string Get(string key) => key;
}
