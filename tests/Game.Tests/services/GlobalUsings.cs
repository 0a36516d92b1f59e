global using Vornak;
global using Vornak.HyperCasual;
