namespace MyApp.Bridge;

/// <summary>Toast kinds; a toast's type travels to the host as its name.</summary>
internal enum NativeToastType
{
    INFO = 0,
    ERROR = 1,
    SUCCESS = 2,
}
