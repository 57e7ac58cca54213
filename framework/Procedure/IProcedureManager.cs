namespace Torvex;

/// <summary>The procedure manager as the owner of the procedure machine.</summary>
public interface IProcedureManager
{
    ProcedureBase? CurrentProcedure { get; }

    void Initialize(IFsmManager fsmManager, ProcedureBase[] procedures);

    void StartProcedure<T>() where T : ProcedureBase;

    void StartProcedure(Type procedure);

    bool HasProcedure<T>() where T : ProcedureBase;

    ProcedureBase? GetProcedure<T>() where T : ProcedureBase;
}
