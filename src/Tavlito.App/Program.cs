Console.WriteLine("Tavlito");
