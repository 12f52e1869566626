namespace Servanto.quotas;

/// <summary>How far saving a pool got: the screens tell staff which part did not reach the backend.</summary>
public enum PoolSave
{
    Saved,

    /// <summary>The pool row itself was not stored; its mappings were not touched.</summary>
    PoolFailed,

    /// <summary>The pool row was stored but its mappings were not (a new pool is removed again, an edited one keeps its old mappings).</summary>
    MappingsFailed,
}
