@shader Mobile/Diffuse
