/// <summary>Base of the plain-object managers: created with the parameterless constructor on first use.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? m_instance;

    public static T instance
    {
        get
        {
            if (m_instance is null)
            {
                m_instance = new T();
                m_instance.Init();
            }
            return m_instance;
        }
    }

    /// <summary>Forgets the instance without disposing it; the next <see cref="instance"/> makes a new one.</summary>
    public static void Release() => m_instance = null;

    public virtual void Init()
    {
    }

    public virtual void Dispose()
    {
    }
}
