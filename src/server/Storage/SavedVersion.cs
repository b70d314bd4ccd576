namespace MyApp.Server.Storage;

/// <summary>A user's completed save: by the server form (pictures held here) or in storage under its prefix.</summary>
internal sealed record SavedVersion(long Id, string Kind, string? Prefix, string? Document);
