-- Seed of the save database, copied to the data folder on first run.
-- Rebuild assets/ZAVK.db from this file with tools/build-seed.sh after any change.

CREATE TABLE jugador (
    nivel INTEGER NOT NULL,
    experiencia INTEGER NOT NULL,
    monedas INTEGER NOT NULL,
    piezas INTEGER NOT NULL,
    plazas_garaje INTEGER NOT NULL,
    puntos_division INTEGER NOT NULL,
    versionBD INTEGER NOT NULL
);

CREATE TABLE coches (
    id INTEGER PRIMARY KEY,
    id_modelo INTEGER NOT NULL,
    id_color INTEGER NOT NULL,
    id_caja_cambios INTEGER NOT NULL,
    id_carroceria INTEGER NOT NULL,
    id_freno INTEGER NOT NULL,
    id_motor INTEGER NOT NULL,
    id_suspension INTEGER NOT NULL,
    id_transmision INTEGER NOT NULL,
    instalando INTEGER NOT NULL DEFAULT 0,
    pre_ven_monedas INTEGER NOT NULL DEFAULT 0
);

CREATE TABLE caja_cambios (
    id INTEGER PRIMARY KEY,
    clave_pieza INTEGER NOT NULL,
    potencia INTEGER NOT NULL,
    freno INTEGER NOT NULL,
    velMax INTEGER NOT NULL,
    rareza INTEGER NOT NULL,
    precio_venta INTEGER NOT NULL,
    precio_instalacion INTEGER NOT NULL,
    tiempo_instalacion INTEGER NOT NULL,
    instalada INTEGER NOT NULL
);

CREATE TABLE carroceria (
    id INTEGER PRIMARY KEY,
    clave_pieza INTEGER NOT NULL,
    dureza INTEGER NOT NULL,
    estabilidad INTEGER NOT NULL,
    velMax INTEGER NOT NULL,
    rareza INTEGER NOT NULL,
    precio_venta INTEGER NOT NULL,
    precio_instalacion INTEGER NOT NULL,
    tiempo_instalacion INTEGER NOT NULL,
    instalada INTEGER NOT NULL
);

CREATE TABLE freno (
    id INTEGER PRIMARY KEY,
    clave_pieza INTEGER NOT NULL,
    freno INTEGER NOT NULL,
    manejo INTEGER NOT NULL,
    estabilidad INTEGER NOT NULL,
    rareza INTEGER NOT NULL,
    precio_venta INTEGER NOT NULL,
    precio_instalacion INTEGER NOT NULL,
    tiempo_instalacion INTEGER NOT NULL,
    instalada INTEGER NOT NULL
);

CREATE TABLE motor (
    id INTEGER PRIMARY KEY,
    clave_pieza INTEGER NOT NULL,
    potencia INTEGER NOT NULL,
    velMax INTEGER NOT NULL,
    dureza INTEGER NOT NULL,
    rareza INTEGER NOT NULL,
    precio_venta INTEGER NOT NULL,
    precio_instalacion INTEGER NOT NULL,
    tiempo_instalacion INTEGER NOT NULL,
    instalada INTEGER NOT NULL
);

CREATE TABLE suspension (
    id INTEGER PRIMARY KEY,
    clave_pieza INTEGER NOT NULL,
    dureza INTEGER NOT NULL,
    manejo INTEGER NOT NULL,
    estabilidad INTEGER NOT NULL,
    rareza INTEGER NOT NULL,
    precio_venta INTEGER NOT NULL,
    precio_instalacion INTEGER NOT NULL,
    tiempo_instalacion INTEGER NOT NULL,
    instalada INTEGER NOT NULL
);

CREATE TABLE transmision (
    id INTEGER PRIMARY KEY,
    clave_pieza INTEGER NOT NULL,
    manejo INTEGER NOT NULL,
    potencia INTEGER NOT NULL,
    freno INTEGER NOT NULL,
    rareza INTEGER NOT NULL,
    precio_venta INTEGER NOT NULL,
    precio_instalacion INTEGER NOT NULL,
    tiempo_instalacion INTEGER NOT NULL,
    instalada INTEGER NOT NULL
);

CREATE TABLE patron (
    id INTEGER PRIMARY KEY,
    rareza INTEGER NOT NULL,
    clave_pieza INTEGER NOT NULL,
    pre_fab_monedas INTEGER NOT NULL,
    pre_ven_monedas INTEGER NOT NULL
);

-- A new player: level 1, enough coins to try the workshop and enough silver for a paid box.
INSERT INTO jugador (nivel, experiencia, monedas, piezas, plazas_garaje, puntos_division, versionBD)
    VALUES (1, 0, 6000, 400, 2, 0, 1);

-- The base pieces (id 1) that every new car starts on: common, modest, mounted, worth nothing on their own
-- since every car shares them.
INSERT INTO caja_cambios (id, clave_pieza, potencia, freno, velMax, rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada)
    VALUES (1, 1, 10, 5, 8, 1, 0, 0, 0, 1);
INSERT INTO carroceria (id, clave_pieza, dureza, estabilidad, velMax, rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada)
    VALUES (1, 2, 7, 6, 9, 1, 0, 0, 0, 1);
INSERT INTO freno (id, clave_pieza, freno, manejo, estabilidad, rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada)
    VALUES (1, 3, 4, 6, 5, 1, 0, 0, 0, 1);
INSERT INTO motor (id, clave_pieza, potencia, velMax, dureza, rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada)
    VALUES (1, 4, 12, 9, 3, 1, 0, 0, 0, 1);
INSERT INTO suspension (id, clave_pieza, dureza, manejo, estabilidad, rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada)
    VALUES (1, 5, 3, 4, 6, 1, 0, 0, 0, 1);
INSERT INTO transmision (id, clave_pieza, manejo, potencia, freno, rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada)
    VALUES (1, 6, 5, 7, 2, 1, 0, 0, 0, 1);

-- The starting car: a blue SEDAN on the base pieces.
INSERT INTO coches (id, id_modelo, id_color, id_caja_cambios, id_carroceria, id_freno, id_motor, id_suspension, id_transmision)
    VALUES (1, 1, 1, 1, 1, 1, 1, 1, 1);
