namespace Engine.Platform;

/// <summary>Hands an address to the desktop's opener (browser, mail program, scheme handler).</summary>
public interface IUrlOpener
{
    /// <summary>Returns false with a reason when the address could not be handed over.</summary>
    bool Open(string address, out string error);

    /// <summary>False when the desktop has no program for opening addresses at all: trying again will not help.</summary>
    bool HasOpener => true;
}
