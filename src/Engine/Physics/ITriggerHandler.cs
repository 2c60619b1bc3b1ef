namespace Bloomline.Engine;

/// <summary>A component told when another object's trigger volume starts to overlap a trigger on its own object.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(BoxTrigger other);
}
