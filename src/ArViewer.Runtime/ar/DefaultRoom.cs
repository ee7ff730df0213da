namespace ArViewer.Runtime;

/// <summary>The living room that ships with the app, as a room file.</summary>
internal static class DefaultRoom
{
    // Floor 4 m × 5 m centred on the origin, walls 2.6 m high all round (back at z = −2.5, left at
    // x = −2) and a ceiling, so the device never looks into a void. The marker projects' pictures
    // lie printed at their marker widths, apart so that one is seen at a time from the start: the
    // lamp's on the table, the plant's on the low shelf, the coffee table's on the floor.
    public const string Json = """
    {
      "deviceStart": [0.3, 1.4, 1.3],
      "deviceStartRotation": [-28, 8, 0],
      "surfaces": [
        { "name": "floor", "kind": "floor", "position": [0, 0, 0], "rotation": [0, 0, 0],
          "polygon": [[-2, -2.5], [2, -2.5], [2, 2.5], [-2, 2.5]], "color": [0.62, 0.44, 0.28], "texture": "wood" },
        { "name": "back wall", "kind": "wall", "position": [0, 1.3, -2.5], "rotation": [90, 0, 0],
          "polygon": [[-2, -1.3], [2, -1.3], [2, 1.3], [-2, 1.3]], "color": [0.86, 0.83, 0.76], "texture": "paint" },
        { "name": "left wall", "kind": "wall", "position": [-2, 1.3, 0], "rotation": [90, 90, 0],
          "polygon": [[-2.5, -1.3], [2.5, -1.3], [2.5, 1.3], [-2.5, 1.3]], "color": [0.72, 0.8, 0.78], "texture": "paint" },
        { "name": "right wall", "kind": "wall", "position": [2, 1.3, 0], "rotation": [90, -90, 0],
          "polygon": [[-2.5, -1.3], [2.5, -1.3], [2.5, 1.3], [-2.5, 1.3]], "color": [0.86, 0.83, 0.76], "texture": "paint" },
        { "name": "front wall", "kind": "wall", "position": [0, 1.3, 2.5], "rotation": [90, 180, 0],
          "polygon": [[-2, -1.3], [2, -1.3], [2, 1.3], [-2, 1.3]], "color": [0.8, 0.78, 0.72], "texture": "paint" },
        { "name": "ceiling", "kind": "other", "position": [0, 2.6, 0], "rotation": [180, 0, 0],
          "polygon": [[-2, -2.5], [2, -2.5], [2, 2.5], [-2, 2.5]], "color": [0.94, 0.94, 0.92], "texture": "plain" },
        { "name": "table", "kind": "table", "position": [0.2, 0.75, -0.5], "rotation": [0, 0, 0],
          "polygon": [[-0.6, -0.4], [0.6, -0.4], [0.6, 0.4], [-0.6, 0.4]], "color": [0.55, 0.36, 0.22], "texture": "tabletop" },
        { "name": "sideboard", "kind": "shelf", "position": [-1.75, 0.85, -0.6], "rotation": [0, 0, 0],
          "polygon": [[-0.25, -0.7], [0.25, -0.7], [0.25, 0.7], [-0.25, 0.7]], "color": [0.36, 0.25, 0.18], "texture": "wood" },
        { "name": "low shelf", "kind": "shelf", "position": [1.3, 0.45, -2.3], "rotation": [0, 0, 0],
          "polygon": [[-0.5, -0.18], [0.5, -0.18], [0.5, 0.18], [-0.5, 0.18]], "color": [0.9, 0.9, 0.88], "texture": "plain" }
      ],
      "pictures": [
        { "name": "poster armchair", "kind": "qr", "text": "{service}/webar/3f2b8c1e-7a4d-4e6b-9c15-2d8e0a7b6f41",
          "width": 0.32, "position": [-1.2, 1.55, -2.495], "rotation": [90, 0, 0] },
        { "name": "poster picture", "kind": "qr", "text": "{service}/webar/a91d4e27-5c3b-4f80-b6e2-71c9d0f35a18",
          "width": 0.32, "position": [-0.55, 1.55, -2.495], "rotation": [90, 0, 0] },
        { "name": "poster lamp", "kind": "qr", "text": "{service}/webar/c4e7f019-2b6a-4d3c-8e51-9fa2b7d06c35",
          "width": 0.32, "position": [0.45, 1.6, -2.495], "rotation": [90, 0, 0] },
        { "name": "poster globe", "kind": "qr", "text": "{service}/webar/5d0a3b72-e91c-4a6f-8b24-c7e15f9d2a60",
          "width": 0.32, "position": [1.1, 1.55, -2.495], "rotation": [90, 0, 0] },
        { "name": "poster demo user", "kind": "qr", "text": "USER-DEMO-0001",
          "width": 0.35, "position": [-1.995, 1.5, 0.6], "rotation": [90, 90, 0] },
        { "name": "marker lamp", "kind": "picture", "source": "{service}/files/c4e7f019-2b6a-4d3c-8e51-9fa2b7d06c35/marker.png",
          "width": 0.20, "position": [0.35, 0.752, -0.4], "rotation": [0, 0, 0] },
        { "name": "marker plant", "kind": "picture", "source": "{service}/files/17c9e5a2-8d3f-4e01-b7a6-5b2f0c84d9e3/marker.png",
          "width": 0.15, "position": [1.3, 0.452, -2.3], "rotation": [0, 0, 0] },
        { "name": "marker coffee table", "kind": "picture", "source": "{service}/files/e8b61f3d-4c27-4b95-a0d8-3e7c52f19b84/marker.png",
          "width": 0.25, "position": [1.2, 0.002, 0.1], "rotation": [0, 30, 0] }
      ]
    }
    """;
}
