Console.WriteLine("brackenFold development back end");
