namespace Host.Ui;

/// <summary>A shown message box. Main thread only.</summary>
public interface IDialogHandle
{
    /// <summary>True until the box was closed (by <see cref="Close"/> or by the dialog layer).</summary>
    bool IsOpen { get; }

    /// <summary>Closes the box; no effect when it is closed already.</summary>
    void Close();
}
