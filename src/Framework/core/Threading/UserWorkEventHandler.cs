namespace GRELK;

/// <summary>The work a <see cref="ThreadQueue{T}"/> does for one item, on a pool thread.</summary>
public delegate void UserWorkEventHandler<T>(object sender, ThreadQueue<T>.EnqueueEventArgs e);
