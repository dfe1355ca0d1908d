Console.WriteLine("Tovanta");
