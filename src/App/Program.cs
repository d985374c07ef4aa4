Console.WriteLine("brackenFold");
