namespace Networks;

// Counting semaphore on a monitor: the count test and the decision to sleep happen under the same lock as
// ProduceResrouce, so no wake-up is lost.
public sealed class KrSemaphore
{
    private int mResource;
    private readonly object mResourceObj = new();

    public void WaitResource() => WaitResource(1);

    public void WaitResource(int count)
    {
        lock (mResourceObj)
        {
            while (mResource < count)
            {
                Monitor.Wait(mResourceObj);
            }

            mResource -= count;
        }
    }

    public void ProduceResrouce() => ProduceResrouce(1);

    public void ProduceResrouce(int count)
    {
        lock (mResourceObj)
        {
            mResource += count;
            Monitor.Pulse(mResourceObj);
        }
    }
}
