namespace Lumorin.Core;

/// <summary>Sees each step of a verifier's re-run that launched the runner, as it happens.</summary>
public interface ILaunchWatch
{
    void Launched(in SimState s);
}
