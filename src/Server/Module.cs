// Stack buffers are always written before they are read: the runtime need not clear them first (the request path
// takes several per request).
[module: System.Runtime.CompilerServices.SkipLocalsInit]
