using Tovanta.App.Scenes;

namespace Tovanta.Desktop;

/// <summary>What a request from a later start does in the running app, on its main thread.</summary>
public static class HandOverRequests
{
    /// <summary>Carries out a well-formed request; returns what will happen, for the start that asked.</summary>
    public static string Carry(AppScene scene, string request)
    {
        if (request.StartsWith(SingleInstance.PlayPrefix, StringComparison.Ordinal))
            return scene.PlayWhenReady(request[SingleInstance.PlayPrefix.Length..]);
        if (request == SingleInstance.SearchVerb) return scene.SearchWhenReady("");
        if (request.StartsWith(SingleInstance.SearchPrefix, StringComparison.Ordinal))
            return scene.SearchWhenReady(request[SingleInstance.SearchPrefix.Length..]);
        if (request.StartsWith(SingleInstance.CategoryPrefix, StringComparison.Ordinal) &&
            AppLink.Categories.TryGetValue(request[SingleInstance.CategoryPrefix.Length..], out var kind))
            return scene.CategoryWhenReady(kind);
        return "its window comes forward";
    }
}
