namespace Velmora.Engine;

public interface IApplication
{
    /// <summary>Asks for the scene to be loaded afresh at the end of the frame.</summary>
    void ReloadScene();
    void Quit();
    bool NetworkReachable { get; }
    void OpenUrl(string url);
    bool IsDevelopmentEnvironment { get; }
}
