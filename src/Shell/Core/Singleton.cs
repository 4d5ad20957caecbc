namespace Shell.Core;

/// <summary>Base of the plain singletons: made on first use, kept until <see cref="Release"/>.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? m_instance;

    /// <summary>The single T, made with its constructor (and <see cref="Init"/> run) on first use.</summary>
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

    /// <summary>Forgets the instance (without disposing it); the next <see cref="instance"/> makes a new one.</summary>
    public static void Release() => m_instance = null;

    public virtual void Init()
    {
    }

    public abstract void Dispose();
}
