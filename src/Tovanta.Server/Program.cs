// Standalone entry point of the reference catalogue server.
Console.WriteLine("Tovanta reference server");
